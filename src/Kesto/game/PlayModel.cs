using System.Reactive;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Diagnostics;

namespace Kesto;

/// <summary>One game: the stacked count, the stage row it drives, the tower height and the end.</summary>
public sealed class PlayModel
{
    /// <summary>Every this many pancakes of a game raise the player's level.</summary>
    public const int CountPerLevel = 10;

    private readonly Subject<Unit> onEndSubject = new();

    /// <summary>Starts a game at the debug start count (0 outside debug settings) and picks its row.</summary>
    public PlayModel()
    {
        Count = DebugConfig.Instance.StartCount;
        RefreshMaster();
    }

    /// <summary>Pancakes stacked in this game.</summary>
    public int Count { get; private set; }

    /// <summary>The greatest tower height reported in this game, world units.</summary>
    public float TowerHeight { get; private set; }

    /// <summary>The longest run of perfect landings in this game.</summary>
    public int BestPerfectRun { get; private set; }

    /// <summary>Keeps the longest run of perfect landings reported.</summary>
    public void SetPerfectRun(int run) => BestPerfectRun = Math.Max(BestPerfectRun, run);

    /// <summary>The stage row that drives the spawner now.</summary>
    public StageMaster.Param Master { get; private set; } = null!;

    public GameResult Result { get; private set; } = GameResult.None;

    /// <summary>One more pancake stacked.</summary>
    /// <returns>Whether the new count is a multiple of <see cref="CountPerLevel"/>.</returns>
    public bool AddCount()
    {
        Count++;
        RefreshMaster();
        return Count % CountPerLevel == 0;
    }

    /// <summary>Ends the game, once; later calls do nothing.</summary>
    public void Failed()
    {
        if (Result != GameResult.None)
            return;
        Result = GameResult.Failed;
        onEndSubject.OnNext(Unit.Default);
        onEndSubject.OnCompleted();
    }

    /// <summary>Keeps the greatest height reported.</summary>
    public void SetTowerHeight(float height)
    {
        if (height > TowerHeight)
            TowerHeight = height;
    }

    /// <summary>Picks the row: the debug fixed stage if it names a row, else the row for the count.</summary>
    public void RefreshMaster()
    {
        var table = MasterDataManager.Instance.StageMaster;
        var id = DebugConfig.Instance.FixedStageId;
        if (id != 0)
        {
            if (table.param.Find(p => p.Id == id) is { } fixedRow)
            {
                Master = fixedRow;
                return;
            }
            Log.Error($"StageId:{id} is not found.");
        }
        Master = table.GetParam(Count);
    }

    /// <summary>Fires once, when the game ends.</summary>
    public IObservable<Unit> OnEndAsObservable() => onEndSubject.AsObservable();
}
