namespace ZQ;

/// <summary>The authored look of the debug menu's window and rows, in canvas units of a 750 × 1334 portrait reference.</summary>
/// <remarks>A plain record read from a configuration asset; the initial values are what an absent key leaves.</remarks>
public sealed class DebugMenuLayout
{
    /// <summary>Whether newly added rows start visible.</summary>
    public bool isContentExpand = true;

    /// <summary>The window's canvas sort order: above the game's screens.</summary>
    public int sortOrder = 31000;

    /// <summary>Space between the window and the screen's edges.</summary>
    public float margin = 24f;

    /// <summary>The height of the title bar with Reset and Close.</summary>
    public float titleHeight = 88f;

    /// <summary>Space before the title in the title bar, clear of the debug console's trigger button in the top-left corner.</summary>
    public float titleInset = 150f;

    /// <summary>The height of a group header.</summary>
    public float headerHeight = 64f;

    /// <summary>The height of a row.</summary>
    public float rowHeight = 76f;

    /// <summary>Space between rows.</summary>
    public float spacing = 6f;

    /// <summary>The text size of rows and headers.</summary>
    public int fontSize = 30;
}
