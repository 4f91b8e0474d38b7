namespace ZQ;

/// <summary>A text table: the display texts and the index that finds them by name.</summary>
public sealed class TextList
{
    /// <summary>The texts, selected by position.</summary>
    public List<string> Texts = [];

    /// <summary>The name of each text that is looked up by name.</summary>
    public List<TextData> Indexer = [];
}
