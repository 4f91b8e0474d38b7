using System.Reactive;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.Diagnostics;
using ZQ;

namespace Kesto;

/// <summary>The player's progress for the life of the process: level, best score and the current game.</summary>
public sealed class MainGameModel : SingletonClass<MainGameModel>
{
    private readonly Subject<Unit> onLevelupSubject = new();
    private readonly Subject<int> onCountSubject = new();
    private readonly Subject<int> onNewBestSubject = new();

    /// <summary>When set, the result screen shows no interstitial advert; set by the debug console's hide-adverts option.</summary>
    public static bool IsHideBanner { get; set; }

    static MainGameModel() => ProcessStatics.Register(() => IsHideBanner = false);

    /// <summary>The current (or last finished) game; none before the first <see cref="StartGame"/>.</summary>
    public PlayModel? Play { get; private set; }

    /// <summary>The highest count of any finished game.</summary>
    public int BestScore { get; private set; }

    /// <summary>The player's level.</summary>
    public int Level { get; private set; }

    /// <summary>Copies the level and best score from the save record.</summary>
    public void Initialize()
    {
        var save = GameManager.Instance.UserSaveData;
        BestScore = save.BestScore;
        Level = save.Level;
    }

    /// <summary>Starts a new game.</summary>
    public void StartGame() => Play = new PlayModel();

    /// <summary>One more pancake stacked; every tenth raises the level and saves it.</summary>
    public void AddCount()
    {
        var play = CurrentPlay();
        if (play.AddCount())
        {
            // The services hear the level just cleared, before it rises.
            ProgressionAnalyticsManager.SendClearLevel(Level);
            EventAnalyticsManager.SendClearLevel(Level);
            Level = UserSaveData.NextLevel(Level);
            var save = GameManager.Instance.UserSaveData;
            save.SetLevel(Level);
            save.Save();
            TellSaved();
            onLevelupSubject.OnNext(Unit.Default);
        }
        onCountSubject.OnNext(play.Count);
    }

    /// <summary>The line that tells, once the store has it on disk, what a restart will begin from (read by the crash bench).</summary>
    public const string SavedLine = "Progress saved: level {0}, best {1}.";

    private void TellSaved()
    {
        if (GameEngine.Current.Store.KeepsChanges)
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, SavedLine, Level, BestScore));
    }

    /// <summary>Whether the last finished game beat the best score before it.</summary>
    public bool IsNewBest { get; private set; }

    /// <summary>How many games have ended in this process.</summary>
    public int GamesPlayed { get; private set; }

    /// <summary>The titles of the looks and backdrops the last finished game unlocked.</summary>
    public IReadOnlyList<string> Unlocked { get; private set; } = [];

    /// <summary>Saves a beaten best score, records what it unlocks and reports the game's count.</summary>
    public void EndGame()
    {
        var play = CurrentPlay();
        GamesPlayed++;
        IsNewBest = BestScore < play.Count;
        if (IsNewBest)
        {
            BestScore = play.Count;
            var save = GameManager.Instance.UserSaveData;
            save.SetBestScore(BestScore);
            // Kept until a game server has taken it; offline it simply waits.
            save.SetUnsentBest(BestScore, Level);
            save.Save();
            TellSaved();
        }
        var record = GameManager.Instance.UserSaveData;
        Unlocked = LookCatalog.Instance.RecordUnlocks(new UnlockProgress(BestScore, Math.Max(record.BestPerfectRun, play.BestPerfectRun)));
        ProgressionAnalyticsManager.SendPancakeCount(play.Count);
        EventAnalyticsManager.SendPancakeCount(play.Count);
        if (IsNewBest)
            onNewBestSubject.OnNext(BestScore);
    }

    /// <summary>Fires with the new best score after a game that beat it, once it is saved.</summary>
    public IObservable<int> OnNewBestAsObservable() => onNewBestSubject.AsObservable();

    /// <summary>Fires after each level rise.</summary>
    public IObservable<Unit> OnLevelupAsObservable() => onLevelupSubject.AsObservable();

    /// <summary>Fires with the game's new count after each pancake stacked, after the level rise it brings.</summary>
    public IObservable<int> OnCountAsObservable() => onCountSubject.AsObservable();

    private PlayModel CurrentPlay() => Play ?? throw new InvalidOperationException("No game has been started.");
}
