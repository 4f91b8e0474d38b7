using Engine;

namespace ZQ;

/// <summary>The authored look of the debug menu's window and rows, in canvas units of a 750 × 1334 portrait reference.</summary>
/// <remarks>A plain record read from a configuration asset; the initial values are what an absent key leaves.</remarks>
public sealed class DebugMenuLayout
{
    /// <summary>Whether newly added rows start visible.</summary>
    public bool isContentExpand = true;

    /// <summary>The window's canvas sort order: above the game's screens.</summary>
    [InRange(-32768, 32767)]
    public int sortOrder = 31000;

    /// <summary>Space between the window and the screen's edges.</summary>
    [InRange(0, 16384)]
    public float margin = 24f;

    /// <summary>The height of the title bar with Reset and Close.</summary>
    [InRange(1, 16384)]
    public float titleHeight = 88f;

    /// <summary>Space before the title in the title bar, clear of the debug console's trigger button in the top-left corner.</summary>
    [InRange(0, 16384)]
    public float titleInset = 150f;

    /// <summary>The height of a group header.</summary>
    [InRange(1, 16384)]
    public float headerHeight = 64f;

    /// <summary>The height of a row.</summary>
    [InRange(1, 16384)]
    public float rowHeight = 76f;

    /// <summary>Space between rows.</summary>
    [InRange(0, 16384)]
    public float spacing = 6f;

    /// <summary>The text size of rows and headers.</summary>
    [InRange(1, 1000)]
    public int fontSize = 30;
}
