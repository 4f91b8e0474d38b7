using Engine;
namespace Kesto;

/// <summary>The authored look of the popups, in canvas units of the 750 × 1334 portrait reference, and their default captions.</summary>
public sealed class PopupLayout
{
    /// <summary>The popups' canvas sort order: above the game's screens, below adverts and developer tools.</summary>
    [InRange(-32768, 32767)]
    public int sortOrder = 20000;

    [InRange(1, 16384)]

    public float windowWidth = 620f;

    [InRange(1, 16384)]

    public float windowHeight = 440f;

    [InRange(1, 16384)]

    public float buttonHeight = 96f;

    [InRange(1, 1000)]

    public int fontSize = 36;

    /// <summary>How dark the backdrop behind a popup is, 0 to 1.</summary>
    [InRange(0, 1)]
    public float backdropAlpha = 0.55f;

    [AnyText]
    public string okCaption = "OK";

    [AnyText]
    public string yesCaption = "はい";

    [AnyText]
    public string noCaption = "いいえ";
}
