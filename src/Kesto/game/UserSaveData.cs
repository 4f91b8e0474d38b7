using Engine;
using ZQ;

namespace Kesto;

/// <summary>The player's save record: level and best score, kept encrypted on the device.</summary>
public sealed class UserSaveData : JsonSaveData<UserSaveData>
{
    [Stored]
    private int level;

    [Stored]
    private int bestScore;

    /// <summary>The player's level.</summary>
    public int Level => level;

    /// <summary>The highest count of a finished game.</summary>
    public int BestScore => bestScore;

    /// <summary>Set by <see cref="SetDefault"/>; not stored.</summary>
    public bool IsFirstPlay { get; private set; }

    /// <summary>Makes the record a first player's: level 1, the best score kept.</summary>
    public void SetDefault()
    {
        IsFirstPlay = true;
        level = 1;
    }

    /// <summary>The highest level a record holds; a level-up stops here rather than overflow.</summary>
    public const int MaxLevel = int.MaxValue;

    /// <summary>Sets the level; the caller saves.</summary>
    public void SetLevel(int level) => this.level = level;

    /// <summary>Sets the best score; the caller saves.</summary>
    public void SetBestScore(int score) => bestScore = score;

    /// <summary>The level after <paramref name="level"/>, held at <see cref="MaxLevel"/>.</summary>
    public static int NextLevel(int level) => level >= MaxLevel ? MaxLevel : checked(level + 1);

    /// <summary>A stored level below 1 (an empty record reads as 0) starts at 1; a negative best score reads as none.</summary>
    protected override void OnLoaded()
    {
        level = Math.Max(1, level);
        bestScore = Math.Max(0, bestScore);
    }
}
