using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Sets the scale factor of the canvas on the same object from the screen size.</summary>
public sealed class CanvasScaler : Component
{
    [Stored] private CanvasScaleMode scaleMode;
    [Stored] private float scaleFactor = 1f;
    [Stored] private Vector2 referenceResolution = new(800, 600);
    [Stored] private float matchWidthOrHeight;

    /// <summary>How the scale factor is picked.</summary>
    public CanvasScaleMode ScaleMode
    {
        get => scaleMode;
        set => scaleMode = value;
    }

    /// <summary>Screen pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The scale factor must be positive.");
            scaleFactor = value;
        }
    }

    /// <summary>The resolution the UI was laid out for, in <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), "The reference resolution must be positive.");
            referenceResolution = value;
        }
    }

    /// <summary>0 matches the screen's width to the reference width, 1 its height, values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The scale factor for a screen of the given size in pixels.</summary>
    /// <remarks>
    /// The blend is taken on a logarithmic scale, so that a screen twice as wide and half as tall as the reference
    /// gets a factor of 1 at a match of 0.5, whichever way round it is.
    /// </remarks>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize)
            return scaleFactor;
        if (!(screenSize.X > 0f) || !(screenSize.Y > 0f))
            return 1f;
        var logWidth = MathF.Log2(screenSize.X / referenceResolution.X);
        var logHeight = MathF.Log2(screenSize.Y / referenceResolution.Y);
        var blended = logWidth + (logHeight - logWidth) * matchWidthOrHeight;
        return MathF.Pow(2f, blended);
    }
}
