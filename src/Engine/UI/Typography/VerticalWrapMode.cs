namespace Engine.UI.Typography;

/// <summary>What text does at the top and bottom edges of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Shows only the lines that fit entirely.</summary>
    Truncate = 0,

    /// <summary>Shows every line, running past the edges.</summary>
    Overflow = 1,
}
