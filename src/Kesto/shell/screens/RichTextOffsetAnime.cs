using System.Numerics;
using Engine.Core;
using Engine.UI.Typography;

namespace Kesto;

/// <summary>A wave along a text label: each character in turn rises and falls back, one character a little after the last.</summary>
/// <remarks>
/// With the initial values each character rises up to 50 units and falls back during half a turn, rests for the rest of
/// the cycle and bounces only every second turn; neighbours are 0.15 of a turn apart. The label's geometry is rebuilt
/// each frame before the characters are moved, so the moves never add up. Time is game time.
/// </remarks>
public sealed class RichTextOffsetAnime : Behaviour
{
    /// <summary>Phase speed, radians per second.</summary>
    public float speed = 8.0f;

    /// <summary>The displacement at the top of a bounce.</summary>
    public Vector3 positionOffset = new(0, 50, 0);

    /// <summary>The phase step between neighbouring characters, in whole turns.</summary>
    public float cycle = -0.15f;

    /// <summary>A character bounces only in every <see cref="cycleOffset"/>-th turn; below 1, every turn.</summary>
    public int cycleOffset = 2;

    /// <summary>The running time, reset when the component is enabled.</summary>
    public float time;

    /// <summary>The animated label, found on the same object.</summary>
    public Text? text;

    protected override void Awake() => text ??= GetComponent<Text>();

    protected override void OnEnable() => time = 0f;

    protected override void Update()
    {
        if (text == null || text.IsDestroyed)
            return;
        text.ForceMeshUpdate();
        var characters = text.Characters;
        if (characters.Count == 0)
            return;
        var vertices = text.Vertices;
        foreach (var c in characters)
        {
            if (!c.IsVisible || c.VertexIndex < 0)
                continue;
            var v = Lift(c.Index);
            if (v <= 0f)
                continue;
            var move = positionOffset * v;
            for (var k = 0; k < 4; k++)
            {
                var vertex = vertices[c.VertexIndex + k];
                vertex.Position += move;
                vertices[c.VertexIndex + k] = vertex;
            }
        }
        // The moved vertices stay what is drawn until the label's next rebuild, the next frame's.
        time += Engine.Time.DeltaTime;
    }

    /// <summary>How far up, from 0 to 1, the character at <paramref name="index"/> is at the current time.</summary>
    public float Lift(int index)
    {
        const float turn = MathF.PI * 2f;
        var p = MathF.Abs(time * speed + cycleOffset * turn + cycle * index * turn);
        if (cycleOffset >= 1 && (int)(p / turn) % cycleOffset != 0)
            return 0f;
        return MathF.Max(0f, MathF.Sin(p % turn));
    }
}
