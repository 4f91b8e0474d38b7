using System.Numerics;
using Engine;

namespace Kesto;

/// <summary>The authored placement and look of the game scene, read from the resource "MainGameLayout".</summary>
public sealed class MainGameLayout
{
    /// <summary>The resource it is read from.</summary>
    public const string ResourceName = "MainGameLayout";

    // Points in world units: the play happens within a few units of the origin.
    [InRange(-1000, 1000)]
    public Vector3 dishStartPoint;
    [InRange(-1000, 1000)]
    public Vector3 towerMaxPoint;
    [InRange(-1000, 1000)]
    public Vector3 endLine;
    [InRange(0.01, 10000)]
    public Vector3 endLineSize = new(40f, 1f, 10f);
    [InRange(-1000, 1000)]
    public Vector3 fryingPanBasePoint;
    [InRange(-1000, 1000)]
    public Vector3 fallStartBasePoint;

    /// <summary>Where the follow target starts; the camera manager eases it from here.</summary>
    [InRange(-1000, 1000)]
    public Vector3 cameraTarget;

    /// <summary>The virtual camera's offset from its follow target; only its length is used, along the camera's pitch.</summary>
    [InRange(-1000, 1000)]
    public Vector3 cameraOffset = new(0f, 0f, 10f);

    /// <summary>How far above the follow target the view is centred, world units: the framing that keeps the play
    /// area under the counter and the level bar.</summary>
    [InRange(-1000, 1000)]
    public float cameraFraming;

    [InRange(0.05, 50)]
    public float dishRadius = 1.2f;
    [InRange(0.01, 10)]
    public float dishThickness = 0.2f;

    /// <summary>Seconds from the start of the pan's toss to the release.</summary>
    [InRange(0, 60)]
    public float panReleaseTime = 0.2f;

    /// <summary>The backdrop: the colour at the top of the view (the middle is <see cref="backgroundColor"/>), the table and its front edge, and where the table starts (0 top, 1 bottom).</summary>
    public string backdropTopColor = "#FFF1DC";
    public string tableColor = "#E8B27C";
    public string tableEdgeColor = "#F6CFA0";
    [InRange(0, 1)]
    public float tableFrom = 0.8f;

    /// <summary>How far off the pancake below a landing still counts as perfect, world units.</summary>
    [InRange(0, 10)]
    public float perfectTolerance = 0.12f;

    /// <summary>The camera's dip on a landing and when the game is lost, world units.</summary>
    /// <summary>The colour of the ring that flashes round a perfect landing.</summary>
    public string perfectRingColor = "#FFF3C4E6";

    [InRange(0, 10)]
    public float landingNudge = 0.06f;
    [InRange(0, 10)]
    public float lossNudge = 0.35f;

    /// <summary>The lost game's last look: real seconds of slow motion (0: straight to the result), its time scale, the view's widening.</summary>
    [InRange(0, 60)]
    public float lossSlowMotionSeconds = 1.2f;
    [InRange(0.01, 1)]
    public float lossTimeScale = 0.3f;
    [InRange(0.1, 10)]
    public float lossPullOut = 1.3f;

    public string backgroundColor = "#FCDBA8";
    public string ambientColor = "#80736B";
    public string sunColor = "#FFF5E0";
    /// <summary>The sun's direction as angles in degrees.</summary>
    [InRange(-360, 360)]
    public Vector3 sunEuler = new(-55f, 25f, 0f);
    public string pancakeTopColor = "#DB8C38";
    public string pancakeEdgeColor = "#FADB99";
    public string dishColor = "#F7F7FC";
    public string dishRimColor = "#598CCC";
    public string panColor = "#383840";
    public string panHandleColor = "#734526";
    public string steamColor = "#FFFFFFBF";

    /// <summary>A colour field's value; colours are authored as "#rrggbb" or "#rrggbbaa".</summary>
    public static Color ParseColor(string text, string field) =>
        Color.TryParseHex(text, out var c) ? c : throw new FormatException($"MainGameLayout.{field}: '{text}' is not a colour.");
}
