using Engine;

namespace ZQ;

/// <summary>The configuration asset "ZQ.Text.Config": the text table that ships with the app and where it is authored.</summary>
/// <remarks>Read afresh at every use of <see cref="Instance"/>, so a table edited while the app runs is picked up.</remarks>
public sealed class TextConfig
{
    /// <summary>The asset's name in the built-in resource store.</summary>
    public const string ConfigName = "ZQ.Text.Config";

    private static readonly ConfigAsset<TextConfig> Asset = new(ConfigName);

    [Stored]
    private TextList localTextList = new();

    [Stored]
    private string mainExcelName = "";

    [Stored]
    private string excelPath = "";

    [Stored]
    private string language = "";

    /// <summary>The asset, loaded again from the built-in resources on every read.</summary>
    /// <exception cref="InvalidOperationException">The asset is missing or unreadable.</exception>
    public static TextConfig Instance => Asset.LoadFresh();

    /// <summary>The asset as <see cref="Instance"/> reads it, or none while it is missing.</summary>
    public static TextConfig? Find() => Asset.FindFresh();

    /// <summary>The text table that ships with the app.</summary>
    public TextList LocalTextList => localTextList;

    /// <summary>The authoring spreadsheet's name; read by tools only.</summary>
    public string MainExcelName => mainExcelName;

    /// <summary>The authoring spreadsheet's folder; read by tools only.</summary>
    public string ExcelPath => excelPath;

    /// <summary>The language column of the spreadsheet; read by tools only.</summary>
    public string Language => language;
}
