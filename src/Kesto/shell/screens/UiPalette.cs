using System.Numerics;
using Engine;

namespace Kesto;

/// <summary>The colours and the reference size of the game's screens built in code (popups, loading view).</summary>
internal static class UiPalette
{
    /// <summary>The portrait reference resolution the code-built canvases scale from.</summary>
    public static readonly Vector2 ReferenceResolution = new(750f, 1334f);

    public static readonly Color Cream = new(1f, 0.96f, 0.86f);
    public static readonly Color Syrup = new(0.95f, 0.71f, 0.27f);
    public static readonly Color Crust = new(0.80f, 0.52f, 0.20f);
    public static readonly Color Chocolate = new(0.33f, 0.20f, 0.10f);
}
