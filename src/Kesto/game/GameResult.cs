namespace Kesto;

/// <summary>How the current game stands.</summary>
public enum GameResult
{
    /// <summary>The game is running.</summary>
    None = 0,

    /// <summary>A pancake reached the end line.</summary>
    Failed = 1,
}
