using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;

namespace Kesto;

/// <summary>The picture behind the game: a tall warm gradient that ends in a table top, always filling the view.</summary>
/// <remarks>It hangs far in front of the camera, as its child, and grows with the view's size and the window's shape.</remarks>
public sealed class Backdrop : Behaviour
{
    /// <summary>How far in front of the camera it hangs, world units (inside the far clip, behind everything else).</summary>
    public const float Distance = 60f;

    /// <summary>Rows of the gradient texture.</summary>
    private const int Rows = 128;

    public Camera? view;

    /// <summary>The gradient, top to bottom: the sky colour, the middle colour, and the table from <paramref name="tableFrom"/> (0 top, 1 bottom).</summary>
    public static Texture2D Gradient(Color top, Color middle, Color table, Color tableEdge, float tableFrom)
    {
        var pixels = new Color[Rows];
        for (var i = 0; i < Rows; i++)
        {
            var t = (i + 0.5f) / Rows;
            pixels[i] = t < tableFrom
                ? Color.Lerp(top, middle, t / tableFrom)
                // A thin light edge, then the table darkening towards the viewer.
                : t < tableFrom + 0.012f ? tableEdge : Color.Lerp(table, (table * 0.86f) with { A = 1f }, (t - tableFrom) / (1f - tableFrom));
        }
        return new Texture2D(1, Rows, pixels);
    }

    protected override void LateUpdate()
    {
        if (view == null)
            return;
        // A little over the view, so the corners never show through at any pitch.
        var height = view.OrthographicSize * 2f * 1.15f;
        Transform.LocalScale = new Vector3(height * view.Aspect * 1.05f, height, 1f);
    }
}
