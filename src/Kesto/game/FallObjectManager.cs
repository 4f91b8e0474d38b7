using System.Numerics;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.Streams;

namespace Kesto;

/// <summary>The pancake spawner: runs the toss cycle of a game and fixes the stack well below each landing.</summary>
/// <remarks>
/// After a drawn pause a pancake appears in the pan, the pan slides to a drawn offset and tosses, the pancake flies its
/// arc and falls; the next pause starts at the release. Every draw comes from the current stage row.
/// </remarks>
public class FallObjectManager : Behaviour
{
    public FallObjectController? pancakeTemplate;
    public Transform? fryingPanBasePoint;
    public Transform? fallStartBasePoint;
    public FryingPanController? fryingPan;

    private readonly Subject<float> onConnectSubject = new();
    private readonly List<FallObjectController> objectList = new();
    private readonly CompositeDisposable compositeDisposable = new();
    private StageMaster.Param master = new();
    private ClockTimer? tossTimer;
    private int buriedPrefix;
    private Transform? buriedTower;
    private Action? nextFall;
    private FirstJoinReport? firstJoins;
    private readonly List<Toss> tosses = new();

    /// <summary>Where a pancake's scripted flight ends and its free fall begins, before the horizontal offset.</summary>
    public Transform FallStartBasePoint => fallStartBasePoint ?? throw new InvalidOperationException("The spawner has no fall start point.");

    /// <summary>Every pancake of this game, in creation order, the one in the pan included.</summary>
    public IReadOnlyList<FallObjectController> ObjectList => objectList;

    /// <summary>The stage row the next draws use.</summary>
    public StageMaster.Param Master => master;

    /// <summary>True from <see cref="StartGame"/> until <see cref="Stop"/>: tosses keep coming.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The world height below which the last freeze check fixed pancakes; none before the first.</summary>
    public float? FreezeLimit { get; private set; }

    /// <summary>World y of each pancake when it first joins the dish.</summary>
    public IObservable<float> OnConnectAsObservable() => onConnectSubject;

    /// <summary>Removes the last game's pancakes and starts tossing on the rhythm of <paramref name="param"/>.</summary>
    public void StartGame(StageMaster.Param param)
    {
        foreach (var pancake in objectList)
            SceneObject.Destroy(pancake.SceneObject);
        objectList.Clear();
        buriedPrefix = 0;
        // Each game's buried tower gets a carrier of its own, standing where a new one stands.
        if (buriedTower != null)
            SceneObject.Destroy(buriedTower.SceneObject);
        buriedTower = null;
        master = param;
        FreezeLimit = null;
        IsRunning = true;
        ClearPan();
        SetNextFall();
    }

    /// <summary>Later draws use <paramref name="p"/>.</summary>
    public void SetMaster(StageMaster.Param p) => master = p;

    /// <summary>Schedules the next toss after a drawn pause, in place of any toss still waiting.</summary>
    /// <remarks>One timer serves every toss of every game, so a toss allocates no timer and a game started again
    /// without <see cref="Stop"/> still has one rhythm.</remarks>
    public void SetNextFall()
    {
        var interval = StageMasterExtension.GetIntervalRandom(master);
        nextFall ??= SetNextFall;
        tossTimer ??= EngineSchedulers.GameTime.CreateTimer(() => Fall(nextFall));
        tossTimer.Start(interval);
    }

    /// <summary>One toss; <paramref name="onCompleted"/> runs at the moment of release.</summary>
    public void Fall(Action onCompleted)
    {
        var w = StageMasterExtension.GetAreaRandom(master);
        var pancake = CreateFallObject(Pan.PancakeRoot);
        Pan.PlayAppearEffect();
        var offset = new Vector3(RandomNumbers.Range(w * -0.5f, w * 0.5f), 0f, 0f);
        var panTarget = (fryingPanBasePoint ?? Pan.Transform).Position + offset;
        var toss = FreeToss();
        toss.Begin(pancake, offset, onCompleted);
        Pan.MoveTo(panTarget, StageMasterExtension.GetFryingPanMoveTime(master), toss.Slid);
        pancake.OnFirstConnectAsObservable().Subscribe(firstJoins ??= new FirstJoinReport(onConnectSubject)).AddTo(compositeDisposable);
        objectList.Add(pancake);
    }

    /// <summary>A toss not waiting for its slide or release, made if none is.</summary>
    private Toss FreeToss()
    {
        foreach (var t in tosses)
            if (!t.Waiting)
                return t;
        var toss = new Toss(this);
        tosses.Add(toss);
        return toss;
    }

    /// <summary>Clears the pan; the tosses it was sliding or about to release will not go on, so they are free again.</summary>
    private void ClearPan()
    {
        Pan.Clear();
        foreach (var t in tosses)
            t.Cancel();
    }

    /// <summary>Creates one pancake under <paramref name="root"/>, at half size with collisions and physics off.</summary>
    public FallObjectController CreateFallObject(Transform root)
    {
        var template = pancakeTemplate ?? throw new InvalidOperationException("The spawner has no pancake template.");
        var pancake = SceneObject.Instantiate(template, root);
        pancake.Init();
        pancake.EnableColliderAndRigidbody(false);
        pancake.Transform.LocalScale = new Vector3(0.5f);
        return pancake;
    }

    /// <summary>Cancels everything pending: no new toss, no more joinings reported.</summary>
    public void Stop()
    {
        IsRunning = false;
        tossTimer?.Stop();
        ClearPan();
        compositeDisposable.Clear();
    }

    /// <summary>Fixes every eligible pancake lying below <paramref name="towerHeight"/> − the row's freeze offset, and
    /// below the limit every nearly level pancake a fixed one rests on.</summary>
    public void CheckFreeze(float towerHeight)
    {
        var limit = towerHeight - master.FreezeOffset;
        FreezeLimit = limit;
        var always = DebugConfig.Instance.IsFreezeAlways;
        // The buried front of the list is frozen already (or destroyed), and freezing a frozen pancake does nothing.
        for (var i = buriedPrefix; i < objectList.Count; i++)
        {
            var pancake = objectList[i];
            if (pancake.IsDestroyed)
                continue;
            if (pancake.Transform.Position.Y < limit || always)
                pancake.Freeze();
        }
        FreezeUnderFixed(limit);
    }

    /// <summary>Fixes every joined pancake below <paramref name="limit"/> that a fixed pancake rests on, if it is tilted
    /// less than <see cref="FallObjectController.HoldingTolerance"/>.</summary>
    /// <remarks>
    /// A fixed pancake is left where it is, so one fixed on a loose pancake (a tilted one the level rule passed over,
    /// or one still springing back from a landing) is left hanging when the loose one settles away: their contact
    /// ends, and every pancake above loses the dish, so landings on them are not counted, the dish stops sinking and
    /// the pile grows into the tosses. Fixed from the top down, so one pass usually settles it.
    /// </remarks>
    private void FreezeUnderFixed(float limit)
    {
        for (var changed = true; changed;)
        {
            changed = false;
            for (var i = objectList.Count - 1; i >= buriedPrefix; i--)
            {
                var pancake = objectList[i];
                if (pancake.IsDestroyed || pancake.IsFreeze || pancake.Transform.Position.Y >= limit || !HoldsUpAFixedPancake(pancake))
                    continue;
                pancake.Freeze(FallObjectController.HoldingTolerance);
                changed |= pancake.IsFreeze;
            }
        }
    }

    private static bool HoldsUpAFixedPancake(FallObjectController pancake)
    {
        var y = pancake.Transform.Position.Y;
        var neighbours = pancake.connect?.ConnectList;
        if (neighbours == null)
            return false;
        for (var n = 0; n < neighbours.Count; n++)
        {
            if (neighbours[n].GetComponent<FallObjectController>() is { IsFreeze: true } other && other.Transform.Position.Y > y)
                return true;
        }
        return false;
    }

    /// <summary>Takes out of the physics world every frozen pancake lying below <paramref name="depth"/> whose
    /// neighbours are all frozen (see <see cref="FallObjectController.Bury"/>).</summary>
    /// <remarks>
    /// The depth is set below the top of the end line: a loose pancake that could touch a pancake down there has
    /// already entered the zone and ended the game, so nothing that counts is lost, and the bodies left in the world
    /// are those between the end line and the top, however tall the tower grows.
    /// </remarks>
    public void BuryBelow(float depth)
    {
        for (var i = buriedPrefix; i < objectList.Count; i++)
        {
            var pancake = objectList[i];
            if (!pancake.IsDestroyed && pancake.Transform.Position.Y < depth)
                pancake.Bury(BuriedTower);
        }
        // Pancakes freeze and sink in about the order they came, so the buried ones are skipped from the front.
        while (buriedPrefix < objectList.Count && (objectList[buriedPrefix].IsBuried || objectList[buriedPrefix].IsDestroyed))
            buriedPrefix++;
    }

    /// <summary>The transform that carries the buried pancakes of this game; made on first use.</summary>
    private Transform BuriedTower => (buriedTower ??= new SceneObject("BuriedTower", Transform).Transform);

    /// <summary>Reports a first joining at world height <paramref name="y"/> as a pancake would; for tests of the flow.</summary>
    internal void ReportFirstConnect(float y) => onConnectSubject.OnNext(y);

    protected override void OnDestroy()
    {
        tossTimer?.Dispose();
        compositeDisposable.Dispose();
        onConnectSubject.OnCompleted();
    }

    /// <summary>One toss between the pancake's appearing and its release: slides the pan, shoots, lets the pancake fly.</summary>
    /// <remarks>Kept and reused once released (or once the pan is cleared), so a toss makes no closure or callbacks.</remarks>
    private sealed class Toss
    {
        private readonly FallObjectManager spawner;
        private readonly Action release;
        private FallObjectController? pancake;
        private Vector3 offset;
        private Action? onCompleted;

        public Toss(FallObjectManager spawner)
        {
            this.spawner = spawner;
            release = Release;
            Slid = () => spawner.Pan.PlayShot(release);
        }

        /// <summary>Called when the pan's slide ends: the shot, and the release after it.</summary>
        public Action Slid { get; }

        /// <summary>True from <see cref="Begin"/> until the release, or until the pan is cleared.</summary>
        public bool Waiting => pancake != null;

        public void Begin(FallObjectController tossed, Vector3 panOffset, Action released)
        {
            pancake = tossed;
            offset = panOffset;
            onCompleted = released;
        }

        public void Cancel()
        {
            pancake = null;
            onCompleted = null;
        }

        private void Release()
        {
            var tossed = pancake;
            var released = onCompleted;
            Cancel();
            if (tossed == null)
                return;
            var target = spawner.FallStartBasePoint.Position + offset;
            tossed.Transform.SetParent(spawner.Transform, true);
            tossed.MoveTo(target, StageMasterExtension.GetPancakeMoveTime(spawner.master), tossed.StartFalling);
            released!();
        }
    }

    /// <summary>Reports each pancake's first joining with its height; one observer serves every pancake.</summary>
    private sealed class FirstJoinReport(Subject<float> onConnect) : IObserver<FallObjectController>
    {
        public void OnNext(FallObjectController pancake) => onConnect.OnNext(pancake.Transform.Position.Y);

        public void OnCompleted()
        {
        }

        public void OnError(Exception error)
        {
        }
    }

    private FryingPanController Pan => fryingPan ?? throw new InvalidOperationException("The spawner has no frying pan.");
}
