using Engine.UI;

namespace Kesto;

/// <summary>A UI graphic that draws nothing but still receives pointer hits: a transparent touch area or blocker.</summary>
public class GraphicCast : Graphic
{
    protected override void OnPopulateMesh(List<UIVertex> vertices)
    {
        base.OnPopulateMesh(vertices);
        vertices.Clear();
    }
}
