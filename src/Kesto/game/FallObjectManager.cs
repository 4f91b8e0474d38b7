using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;

namespace Kesto;

/// <summary>The pancake spawner: runs the toss cycle of a game and reports each pancake's first joining to the dish.</summary>
/// <remarks>
/// The toss cycle arrives with the pancake and the frying pan; until then the spawner keeps the game's stage row,
/// whether it is running and the freeze limit, and reports the joinings it is told of.
/// </remarks>
public sealed class FallObjectManager : Behaviour
{
    /// <summary>The pan's toss position before the horizontal offset.</summary>
    public Transform? fryingPanBasePoint;

    /// <summary>Where a pancake's arc ends and its free fall begins, before the horizontal offset.</summary>
    public Transform? fallStartBasePoint;

    private readonly Subject<float> onConnectSubject = new();
    private StageMaster.Param? master;

    /// <summary>Where a pancake's scripted flight ends and its free fall begins.</summary>
    public Transform FallStartBasePoint =>
        fallStartBasePoint ?? throw new InvalidOperationException($"{nameof(fallStartBasePoint)} is not set.");

    /// <summary>The stage row the next draws use.</summary>
    public StageMaster.Param? Master => master;

    /// <summary>The world y below which the last freeze check fixes pancakes.</summary>
    public float? FreezeLimit { get; private set; }

    /// <summary>True between <see cref="StartGame"/> and <see cref="Stop"/>.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Clears the last game and starts the toss cycle with <paramref name="master"/>.</summary>
    public void StartGame(StageMaster.Param master)
    {
        FreezeLimit = null;
        this.master = master;
        IsRunning = true;
    }

    /// <summary>Later draws use <paramref name="p"/>.</summary>
    public void SetMaster(StageMaster.Param p) => master = p;

    /// <summary>Cancels everything pending; no joining is reported any more.</summary>
    public void Stop() => IsRunning = false;

    /// <summary>Fixes the stack that lies the row's freeze offset below <paramref name="towerHeight"/>, a world y.</summary>
    public void CheckFreeze(float towerHeight)
    {
        if (master != null)
            FreezeLimit = towerHeight - master.FreezeOffset;
    }

    /// <summary>The world y of each pancake when it first joins the dish.</summary>
    public IObservable<float> OnConnectAsObservable() => onConnectSubject.AsObservable();

    /// <summary>Reports a pancake of this game that has joined the dish for the first time, at world height <paramref name="worldY"/>.</summary>
    internal void ReportFirstConnect(float worldY)
    {
        if (IsRunning)
            onConnectSubject.OnNext(worldY);
    }
}
