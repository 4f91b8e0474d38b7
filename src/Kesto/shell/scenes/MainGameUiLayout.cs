using System.Numerics;
using Engine;
using Engine.UI;

namespace Kesto;

/// <summary>The authored look and placement of the game's UI scene, read from the resource "MainGameUiLayout".</summary>
/// <remarks>
/// Sizes and positions are canvas units of the reference portrait screen; colours are "#rrggbb" or "#rrggbbaa".
/// Every box is placed by anchors in its parent, as a rect transform is.
/// </remarks>
public sealed class MainGameUiLayout
{
    /// <summary>The screen the UI is laid out for.</summary>
    [InRange(1, 16384)]
    public Vector2 referenceResolution = new(750f, 1334f);

    /// <summary>The UI font, relative to the content folder.</summary>
    [FontFile]
    public string font = "Fonts/kesto-ui.ttf";

    /// <summary>The rounded display face of the logo, the counter, the buttons and the screens' other English labels.</summary>
    [FontFile]
    public string displayFont = "Fonts/Comfortaa-Bold.ttf";

    /// <summary>The pixel sizes glyphs are rasterized at (none: the font's defaults); the counter's digits want a large one.</summary>
    [InRange(4, 512)]
    public int[] fontRasterSizes = [];

    public Label titleLogo = new();
    public string titleLogoShadowColor = "";
    [InRange(-16384, 16384)]
    public Vector2 titleLogoShadowOffset;
    public Label titleTagline = new();
    public Pill titleBest = new();
    public Label titleHint = new();
    public Label titleKeys = new();

    /// <summary>The title's pickers (the chosen look, the chosen backdrop) and the quiet line of a download of new looks.</summary>
    public Label titleLook = new();
    public Label titleBackdrop = new();
    public Label titleDownload = new();
    public Box titleLookPreview = new();

    /// <summary>How a locked entry is dimmed in the picker ("#RRGGBBAA").</summary>
    public string titleLockedColor = "#8C5A3380";

    public Box progress = new();
    [InRange(0, 16384)]
    public float progressBadgeSize;
    [InRange(0, 16384)]
    public float progressBarHeight;
    [InRange(0, 16384)]
    public float progressFillInset;
    [InRange(1, 1000)]
    public int progressNumberSize;
    public string progressTrackColor = "";
    public string progressFillColor = "";
    public string progressCurrentBadgeColor = "";
    public string progressCurrentNumberColor = "";
    public string progressNextBadgeColor = "";
    public string progressNextNumberColor = "";

    /// <summary>The share of the bar a level fills; the rest, at its start, is always filled.</summary>
    [InRange(0, 1)]
    public float progressBarRange = 0.9f;

    /// <summary>The level at which the bar stays full.</summary>
    [InRange(1, int.MaxValue)]
    public int progressMaxStage = 999;

    public Label count = new();
    public string countShadowColor = "";
    [InRange(-16384, 16384)]
    public Vector2 countShadowOffset;

    public Pill levelUp = new();

    /// <summary>The pieces of the new best's confetti burst, made once, and their colours.</summary>
    [InRange(0, 1000)]
    public int confettiPieces = 48;
    public string[] confettiColors = [];

    /// <summary>The height meter, milestones, best flag, butter meter and the wide window's side panel.</summary>
    public PlayHudLayout playHud = new();

    /// <summary>Where the level bar, the counter and the level-up badge go in a window wider than tall: the left side, clear of the toss.</summary>
    [InRange(0, 1)]
    public Vector2 progressLandscape = new(0.2f, 0.72f);
    [InRange(0, 1)]
    public Vector2 countLandscape = new(0.2f, 0.6f);
    [InRange(0, 1)]
    public Vector2 levelUpLandscape = new(0.2f, 0.8f);
    [InRange(0, 1)]
    public Vector2 resultLandscape = new(0.78f, 0.52f);

    /// <summary>The on-screen pause and sound buttons in the top-right corner.</summary>
    public Pill pauseButton = new();

    /// <summary>The pause button's caption while paused.</summary>
    [AnyText]
    public string resumeText = "Resume";
    public Pill soundButton = new();

    /// <summary>The "Perfect!" pop over the stack's top.</summary>
    public Label perfect = new();

    /// <summary>The ribbon across the result card's top edge when the best score falls.</summary>
    public Pill newBest = new();

    public string resultDimColor = "";
    public Box resultPanel = new();
    [InRange(0, 16384)]
    public float resultPanelRadius;
    public string resultPanelColor = "";
    public string resultPanelShadowColor = "";
    [InRange(-16384, 16384)]
    public Vector2 resultPanelShadowOffset;
    public Label resultHeading = new();
    public Label resultScoreCaption = new();
    public Label resultScore = new();
    public Pill resultBest = new();

    /// <summary>The result card's line for a look or backdrop the game unlocked.</summary>
    public Label resultUnlocked = new();

    /// <summary>The smallest size that line shrinks to when many names share it.</summary>
    [InRange(1, 1000)]
    public int resultUnlockedMinSize = 16;
    public Box resultButton = new();
    [InRange(0, 16384)]
    public float resultButtonRadius;
    public string resultButtonColor = "";
    public string resultButtonShadowColor = "";
    [InRange(-16384, 16384)]
    public Vector2 resultButtonShadowOffset;
    public Label resultButtonLabel = new();

    public string pauseDimColor = "";
    public Box pauseCard = new();
    [InRange(0, 16384)]
    public float pauseCardRadius;
    public string pauseCardColor = "";
    public Label pauseTitle = new();
    public Label pauseHint = new();
    public Pill muted = new();

    /// <summary>Arrow and A/D keys move the dish as a finger moving this many screen widths a second would, at first.</summary>
    [InRange(0, 100)]
    public float keyStartSpeed = 0.4f;

    /// <summary>The finger speed a held key reaches, in screen widths a second.</summary>
    [InRange(0, 100)]
    public float keyFullSpeed = 1f;

    /// <summary>Seconds a key must be held to go from the start speed to the full speed.</summary>
    [InRange(0, 60)]
    public float keyRampSeconds = 0.25f;

    /// <summary>A colour field's value.</summary>
    public static Color ParseColor(string text, string field) =>
        Color.TryParseHex(text, out var c) ? c : throw new FormatException($"MainGameUiLayout.{field}: '{text}' is not a colour.");

    /// <summary>A rectangle placed in its parent.</summary>
    public class Box
    {
        // Anchors and pivot are fractions of the parent and of the box; a little past either edge is allowed.
        [InRange(-1, 2)]
        public Vector2 anchorMin = new(0.5f, 0.5f);
        [InRange(-1, 2)]
        public Vector2 anchorMax = new(0.5f, 0.5f);
        [InRange(-1, 2)]
        public Vector2 pivot = new(0.5f, 0.5f);
        [InRange(-16384, 16384)]
        public Vector2 position;

        // Negative under stretched anchors: the box is that much smaller than the span of its anchors.
        [InRange(-16384, 16384)]
        public Vector2 size;

        /// <summary>Places <paramref name="rect"/> as this box says.</summary>
        public void ApplyTo(RectTransform rect)
        {
            rect.AnchorMin = anchorMin;
            rect.AnchorMax = anchorMax;
            rect.Pivot = pivot;
            rect.AnchoredPosition = position;
            rect.SizeDelta = size;
        }
    }

    /// <summary>A text label in a box.</summary>
    public class Label : Box
    {
        [AnyText]
        public string text = "";
        [InRange(1, 1000)]
        public int fontSize = 40;
        public string color = "#000000";

        /// <summary>A <see cref="TextAnchor"/> name.</summary>
        [NameOf(typeof(TextAnchor))]
        public string alignment = nameof(TextAnchor.MiddleCenter);

        /// <summary>The alignment as a value.</summary>
        public TextAnchor Alignment =>
            Enum.TryParse<TextAnchor>(alignment, out var a) && Enum.IsDefined(a) && !int.TryParse(alignment, out _)
                ? a
                : throw new FormatException($"MainGameUiLayout: '{alignment}' is not a text alignment.");
    }

    /// <summary>A rounded badge that grows around its caption and value: a caption, a value and the padding around both.</summary>
    public sealed class Pill : Label
    {
        public string fillColor = "#FFFFFF";

        /// <summary>Size of the value's type; the caption uses <see cref="Label.fontSize"/>.</summary>
        [InRange(0, 1000)]
        public int valueSize = 40;
        public string valueColor = "#000000";
        [InRange(0, 16384)]
        public float paddingX = 32f;
        [InRange(0, 16384)]
        public float paddingY = 10f;
        [InRange(0, 16384)]
        public float spacing = 16f;
    }
}
