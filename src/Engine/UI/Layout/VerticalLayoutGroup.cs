namespace Engine.UI.Layout;

/// <summary>Lays out the children of its object in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    private protected override bool IsVertical => true;
}
