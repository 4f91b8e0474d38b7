using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace Kesto;

/// <summary>Fits a UI panel, once when it starts, to the screen's safe area and to screens of unusual shape.</summary>
/// <remarks>
/// The screen is measured against the layouts' design sizes in <see cref="GameModel"/> (long side across): a screen narrower
/// than the ideal shape shows the panel as a fixed band (the letter box), one wider than the widest supported shape caps
/// the panel at <see cref="GameModel.MaxScreenSize"/>, and a safe area smaller than the screen fits the panel into it.
/// Later changes of the screen are not followed.
/// </remarks>
public sealed class SafeAreaRevision : Behaviour
{
    public SafeAreaRevisionType revisionType = SafeAreaRevisionType.Scale;

    /// <summary>Whether to fit to the safe area at all.</summary>
    public bool isRevisionX = true;

    /// <summary>In <see cref="SafeAreaRevisionType.Scale"/>: size the panel from the ideal height instead of setting side anchors.</summary>
    public bool isFit;

    /// <summary>On screens narrower than the ideal shape, show the panel as a fixed band.</summary>
    public bool isLetterBox = true;

    private RectTransform Rect => RectTransform.Of(SceneObject);

    /// <summary>Fits the panel; <paramref name="aspect"/> is not used, the screen is measured again.</summary>
    public void Revision(float aspect)
    {
        var safeArea = Engine.Screen.SafeArea;
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        if (!(w > 0) || !(h > 0))
            return;
        var a = w / h;
        if (a < GameModel.IdealAspectRate && isLetterBox)
        {
            RevisionLetterBox(safeArea);
            return;
        }
        if (isRevisionX && (safeArea.Width != w || safeArea.Height != h))
        {
            if (revisionType == SafeAreaRevisionType.Anchor)
                RevisionAnchor(safeArea);
            else
                RevisionScale(safeArea);
        }
        if (a > GameModel.MaxAspectRate)
            RevisionMaxAspectOver();
    }

    /// <summary>Scales the panel by the safe area's share of the screen height, from the top.</summary>
    public void RevisionScale(Rect safeArea)
    {
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        var s = safeArea.Height / h;
        var rt = Rect;
        if (isFit)
        {
            rt.AnchorMin = new Vector2(0.5f, 1);
            rt.AnchorMax = new Vector2(0.5f, 1);
            var ideal = GameModel.IdealScreenSize.Y;
            rt.SizeDelta = new Vector2(ideal / h * w / s, ideal / s);
        }
        else
        {
            var m = (s - safeArea.Width / w) * 0.5f;
            rt.AnchorMin = new Vector2(m, 0);
            rt.AnchorMax = new Vector2(1 - m, 1);
        }
        rt.Pivot = new Vector2(0.5f, 1);
        rt.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Sets the panel's anchors to the safe area's share of the display.</summary>
    public void RevisionAnchor(Rect safeArea)
    {
        // The desktop's display is the window.
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        var rt = Rect;
        rt.AnchorMin = new Vector2(safeArea.X / w, safeArea.Y / h);
        rt.AnchorMax = new Vector2((safeArea.X + safeArea.Width) / w, (safeArea.Y + safeArea.Height) / h);
    }

    /// <summary>Shows the panel as a band across the full width, the ideal height tall, centred vertically.</summary>
    public void RevisionLetterBox(Rect safeArea)
    {
        var rt = Rect;
        rt.AnchorMin = new Vector2(0, 0.5f);
        rt.AnchorMax = new Vector2(1, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0, GameModel.IdealScreenSize.Y);
    }

    /// <summary>Caps the panel at <see cref="GameModel.MaxScreenSize"/>, centred.</summary>
    public void RevisionMaxAspectOver()
    {
        var rt = Rect;
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = GameModel.MaxScreenSize;
    }

    protected override void Start() => Revision((float)Engine.Screen.Width / Math.Max(1, Engine.Screen.Height));
}
