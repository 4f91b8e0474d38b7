using Engine;
namespace Kesto;

/// <summary>The authored look and placement of the online parts of the game's UI: the rank on the result card, the
/// title's Ranking button and the ranking screen; read from the resource "OnlineLayout".</summary>
/// <remarks>Canvas units of the reference portrait screen and "#rrggbb[aa]" colours, as in <see cref="MainGameUiLayout"/>.</remarks>
public sealed class OnlineLayout
{
    /// <summary>The badge with "#12 of 340" across the result card's bottom edge.</summary>
    public MainGameUiLayout.Pill resultRank = new();

    /// <summary>The title's button that opens the ranking.</summary>
    public MainGameUiLayout.Pill rankingButton = new();

    public string rankingDimColor = "";
    public MainGameUiLayout.Box rankingCard = new();
    [InRange(0, 16384)]
    public float rankingCardRadius;
    public string rankingCardColor = "";
    public MainGameUiLayout.Label rankingHeading = new();

    /// <summary>"Loading…", "Cannot reach the game server." and the like, over the list.</summary>
    public MainGameUiLayout.Label rankingStatus = new();

    /// <summary>The scrolling list's box inside the card.</summary>
    public MainGameUiLayout.Box rankingList = new();
    [InRange(1, 16384)]
    public float rankingRowHeight = 56f;
    [InRange(1, 1000)]
    public int rankingRowFontSize = 32;
    public string rankingRowColor = "#5C3317";
    public string rankingRowFillColor = "";
    public string rankingSelfFillColor = "";
    public string rankingSelfColor = "#FFFFFF";

    /// <summary>Widths of the rank and score columns; the name takes the rest.</summary>
    [InRange(0, 16384)]
    public float rankingRankWidth = 110f;
    [InRange(0, 16384)]
    public float rankingScoreWidth = 130f;

    /// <summary>The player's own line under the list: name and rank.</summary>
    public MainGameUiLayout.Label rankingSelf = new();

    public MainGameUiLayout.Pill rankingClose = new();

    /// <summary>The button that opens the name editor, the editor's field in place of the player's line, and its OK.</summary>
    public MainGameUiLayout.Pill rankingRename = new();
    public MainGameUiLayout.Box rankingNameField = new();
    public string rankingNameFieldColor = "#FFFFFF";
    public MainGameUiLayout.Pill rankingNameOk = new();

    /// <summary>The status texts.</summary>
    [AnyText]
    public string loadingText = "Loading…";
    [AnyText]
    public string unreachableText = "Cannot reach the game server.";
    [AnyText]
    public string emptyText = "No scores yet: set the first!";
    [AnyText]
    public string nameRuleText = "A name has 1 to 24 letters.";
    [AnyText]
    public string nameFailedText = "The name could not be changed.";
    [AnyText]
    public string savingText = "Saving…";
}
