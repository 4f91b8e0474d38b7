using Engine;
using System.Numerics;

namespace Kesto;

/// <summary>The look of the in-game extras around the counter: the height meter, the milestone banner, the best flag,
/// the butter meter and the side panel of a wide window; part of "MainGameUiLayout".</summary>
public sealed class PlayHudLayout
{
    /// <summary>The tower's height in the game's unit, quiet beside the counter.</summary>
    public MainGameUiLayout.Label height = new();

    /// <summary>Centimetres of tower per world unit: a pancake 0.15 thick is 1.5 cm of pancake.</summary>
    [InRange(0, 10000)]
    public float centimetresPerUnit = 10f;

    /// <summary>The banner every <see cref="milestoneEvery"/> pancakes, over the counter, never over the falling pancake.</summary>
    public MainGameUiLayout.Pill milestone = new();
    /// <summary>0: no banners.</summary>
    [InRange(0, 1000000)]
    public int milestoneEvery = 50;

    /// <summary>Seconds the banner stays.</summary>
    [InRange(0.01, 60)]
    public float milestoneSeconds = 1.6f;

    /// <summary>The flag at the best score's height on the tower: its badge and the line across the tower.</summary>
    public MainGameUiLayout.Pill bestFlag = new();
    public string bestFlagLineColor = "#E0473C";
    [InRange(0, 16384)]
    public Vector2 bestFlagLineSize = new(300f, 6f);

    /// <summary>The flag shows once the tower is this many pancakes from the best.</summary>
    [InRange(0, 1000000)]
    public int bestFlagNear = 15;

    /// <summary>The badge's words once the best is passed, and the counter's colour for the moment.</summary>
    [AnyText]
    public string newBestText = "NEW BEST!";
    public string newBestFlashColor = "#E0473C";

    /// <summary>The butter meter: a run of perfect landings filling towards the next look a run unlocks.</summary>
    public MainGameUiLayout.Box butter = new();
    [AnyText]
    public string butterCaption = "BUTTER";
    [InRange(1, 1000)]
    public int butterCaptionSize = 22;
    public string butterTrackColor = "#FFF6E5";
    public string butterFillColor = "#FFD75A";
    public string butterCaptionColor = "#8C5A33";

    /// <summary>The side panel of a window wider than tall, in the right third: the best, the next unlock and its
    /// progress, the rank when online. Its pieces are placed from the card's top.</summary>
    public MainGameUiLayout.Box sidePanel = new();
    [InRange(0, 16384)]
    public float sidePanelRadius = 36f;
    public string sidePanelColor = "#FFF6E5D9";
    public MainGameUiLayout.Label sideBestCaption = new();
    public MainGameUiLayout.Label sideBest = new();
    public MainGameUiLayout.Label sideNextCaption = new();
    public MainGameUiLayout.Label sideNextTitle = new();
    public MainGameUiLayout.Label sideNextRule = new();
    public MainGameUiLayout.Box sideNextBar = new();
    public string sideBarTrackColor = "#F7D9A8";
    public string sideBarFillColor = "#F08A24";
    public MainGameUiLayout.Label sideRankCaption = new();
    public MainGameUiLayout.Label sideRank = new();

    /// <summary>Where the meters go in a window wider than tall: with the counter, on the left.</summary>
    [InRange(0, 1)]
    public Vector2 heightLandscape = new(0.2f, 0.53f);
    [InRange(0, 1)]
    public Vector2 milestoneLandscape = new(0.2f, 0.6f);
    [InRange(0, 1)]
    public Vector2 butterLandscape = new(0.2f, 0.48f);
}
