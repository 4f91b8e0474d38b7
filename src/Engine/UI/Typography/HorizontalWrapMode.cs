namespace Engine.UI.Typography;

/// <summary>What text does at the side edges of its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks lines to fit the width: between words, and between Japanese characters.</summary>
    Wrap = 0,

    /// <summary>Keeps lines whole, running past the edges.</summary>
    Overflow = 1,
}
