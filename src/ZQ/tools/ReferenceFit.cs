using Engine.Core;
using Engine.UI;

namespace ZQ;

/// <summary>Keeps the whole reference layout of the canvas's scaler in the window, whatever the window's shape.</summary>
/// <remarks>
/// Matches the width on windows narrower than the reference and the height on wider ones, every frame, so a tall
/// window does not squeeze the rows and a wide one does not push them off the bottom.
/// </remarks>
internal sealed class ReferenceFit : Behaviour
{
    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (GetComponent<CanvasScaler>() is not { } scaler)
            return;
        var reference = scaler.ReferenceResolution;
        var narrower = (double)Engine.Screen.Height * reference.X > (double)Engine.Screen.Width * reference.Y;
        scaler.MatchWidthOrHeight = narrower ? 0f : 1f;
    }
}
