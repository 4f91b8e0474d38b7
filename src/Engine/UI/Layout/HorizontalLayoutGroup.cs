namespace Engine.UI.Layout;

/// <summary>Lays out the children of its object in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    private protected override bool IsVertical => false;
}
