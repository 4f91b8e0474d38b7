namespace Engine.UI.Widgets;

/// <summary>A graphic that draws nothing but takes pointer hits over its rectangle: a touch area or an invisible blocker.</summary>
public class RaycastArea : Graphic
{
    protected override void OnPopulateMesh(List<UIVertex> vertices)
    {
        base.OnPopulateMesh(vertices);
        vertices.Clear();
    }
}
