using Engine;
using ZQ;

namespace Kesto;

/// <summary>The player's save record: level, best score and the chosen and unlocked looks, kept encrypted on the device.</summary>
public sealed class UserSaveData : JsonSaveData<UserSaveData>
{
    [Stored]
    private int level;

    [Stored]
    private int bestScore;

    // A best score the game server has not yet accepted, and its level; 0 when none is waiting.
    [Stored]
    private int unsentBestScore;

    [Stored]
    private int unsentBestLevel;

    // The looks' fields come after the others, so a record saved before them loads with its level and best score.
    [Stored]
    private string pancakeLook = "";

    [Stored]
    private string backdrop = "";

    [Stored]
    private string[] unlocked = [];

    [Stored]
    private int bestPerfectRun;

    /// <summary>The player's level.</summary>
    public int Level => level;

    /// <summary>The highest count of a finished game.</summary>
    public int BestScore => bestScore;

    /// <summary>The best score the game server has not accepted yet; 0 when none is waiting.</summary>
    public int UnsentBestScore => unsentBestScore;

    /// <summary>The level <see cref="UnsentBestScore"/> was reached at.</summary>
    public int UnsentBestLevel => unsentBestLevel;

    /// <summary>Keeps <paramref name="score"/> until the game server accepts it; the caller saves.</summary>
    public void SetUnsentBest(int score, int level)
    {
        unsentBestScore = Math.Max(0, score);
        unsentBestLevel = Math.Max(0, level);
    }

    /// <summary>The game server took <paramref name="score"/>: a waiting best no higher than it is done; the caller saves.</summary>
    /// <returns>Whether the waiting best was cleared.</returns>
    public bool AcceptedBest(int score)
    {
        if (unsentBestScore == 0 || unsentBestScore > score)
            return false;
        unsentBestScore = 0;
        unsentBestLevel = 0;
        return true;
    }

    /// <summary>The chosen pancake look's id; empty for the default. Kept as chosen even when no shipped package has it.</summary>
    public string PancakeLook => pancakeLook;

    /// <summary>The chosen backdrop's id; empty for the default.</summary>
    public string Backdrop => backdrop;

    /// <summary>The ids of the looks and backdrops unlocked so far (looks and backdrops share the names' space by prefix "look-"/"backdrop-").</summary>
    public IReadOnlyList<string> Unlocked => unlocked;

    /// <summary>The longest run of perfect landings in one game.</summary>
    public int BestPerfectRun => bestPerfectRun;

    /// <summary>Sets the chosen look and backdrop; the caller saves.</summary>
    public void SetChoice(string pancakeLook, string backdrop)
    {
        this.pancakeLook = pancakeLook ?? "";
        this.backdrop = backdrop ?? "";
    }

    /// <summary>Adds unlocked names (each once) and raises the best perfect run; the caller saves.</summary>
    public void SetUnlocks(IEnumerable<string> names, int perfectRun)
    {
        unlocked = unlocked.Concat(names).Distinct(StringComparer.Ordinal).ToArray();
        bestPerfectRun = Math.Max(bestPerfectRun, perfectRun);
    }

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
        unsentBestScore = Math.Max(0, unsentBestScore);
        unsentBestLevel = Math.Max(0, unsentBestLevel);
        pancakeLook ??= "";
        backdrop ??= "";
        unlocked = unlocked?.Where(n => n != null).ToArray() ?? [];
        bestPerfectRun = Math.Max(0, bestPerfectRun);
    }
}
