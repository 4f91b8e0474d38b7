using Engine.Core;
namespace ZQ;

/// <summary>The active text table: display texts by name or by an enumeration value's position.</summary>
/// <remarks>
/// The table is taken from <see cref="TextConfig"/> on first use and kept until <see cref="SetTextData"/> replaces it.
/// A lookup that finds no table, or a position outside the table, logs an error and gives the empty text.
/// Main thread only.
/// </remarks>
public static class TextManager
{
    private const string NoTableError = "Not found TextList. Please create TextList from ZQConsoleWindow.";

    private static TextList? textList;

    static TextManager() => ProcessStatics.Register(ResetTextData);

    /// <summary>The active table, taken from the text configuration when none is set; none when that asset is missing.</summary>
    public static TextList? TextList
    {
        get
        {
            // No configuration asset is the same as no table: the lookup reports it.
            return textList ??= TextConfig.Find()?.LocalTextList;
        }
    }

    /// <summary>Replaces the active table.</summary>
    public static void SetTextData(TextList list) => textList = list;

    /// <summary>The text called <paramref name="textName"/>; a name that is not in the index gives the first text.</summary>
    public static string Get(string textName)
    {
        if (TextList is not { } list)
            return NoTable();
        var index = 0;
        foreach (var entry in list.Indexer)
        {
            if (entry.name == textName)
            {
                index = entry.index;
                break;
            }
        }
        return At(list, index, textName);
    }

    /// <summary>The text at the position of <paramref name="textType"/>'s integer value.</summary>
    public static string Get<TEnum>(TEnum textType) where TEnum : struct, Enum
    {
        if (TextList is not { } list)
            return NoTable();
        return At(list, Convert.ToInt64(textType, System.Globalization.CultureInfo.InvariantCulture), textType.ToString());
    }

    /// <summary>Forgets the active table, so the next lookup takes it from the configuration again.</summary>
    /// <remarks>For test fixtures.</remarks>
    public static void ResetTextData() => textList = null;

    private static string NoTable()
    {
        ZQDebug.LogError(NoTableError);
        return "";
    }

    private static string At(TextList list, long index, string what)
    {
        if (index >= 0 && index < list.Texts.Count)
            return list.Texts[(int)index];
        ZQDebug.LogError($"The text {what} is at position {index}, outside the text table of {list.Texts.Count} texts.");
        return "";
    }
}
