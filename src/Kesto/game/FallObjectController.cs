using System.Numerics;
using System.Reactive;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Streams;

namespace Kesto;

/// <summary>One pancake: flies a scripted arc from the pan, then falls under physics and joins the stack.</summary>
/// <remarks>
/// Its first joining to the dish (directly or through other pancakes) plays the landing sound and is reported once.
/// A pancake joined to the dish and lying level can be frozen: kinematic, its contact node stopped.
/// </remarks>
public class FallObjectController : Behaviour
{
    /// <summary>The launch speed of the scripted arc, upwards.</summary>
    public const float LaunchSpeed = 10.5f;

    /// <summary>The largest tilt about z, in degrees, at which a pancake still counts as level (exclusive).</summary>
    public const float ParallelTolerance = 10f;

    /// <summary>The largest tilt, in degrees (exclusive), at which a pancake that a fixed one rests on is fixed with
    /// it: one at the level rule's edge or springing back from a landing; one standing steeply is left to fall away.</summary>
    public const float HoldingTolerance = 20f;

    public ConnectMoveObjectController? connect;
    public Rigidbody? rigidbody;
    public MeshRenderer? renderer;
    public Collider[] colliders = [];
    public Transform? pancakeRoot;

    private readonly Subject<FallObjectController> onFirstConnectSubject = new();
    private bool isFreeze;
    private bool isConnectDish;

    /// <summary>True once the pancake has been fixed in place.</summary>
    public bool IsFreeze => isFreeze;

    /// <summary>True once the pancake has left the physics world for good: frozen deep in the tower, only drawn and
    /// carried with its group.</summary>
    public bool IsBuried { get; private set; }

    /// <summary>The last known answer to whether the pancake is joined to the dish.</summary>
    public bool IsConnectDishCached => isConnectDish;

    /// <summary>Fires once, with this pancake, at the first joining to the dish.</summary>
    public IObservable<FallObjectController> OnFirstConnectAsObservable() => onFirstConnectSubject;

    /// <summary>Random visual turn and the joining watches; called once, right after creation.</summary>
    public void Init()
    {
        if (pancakeRoot != null)
            pancakeRoot.LocalRotation = Euler.ToQuaternion(0f, RandomNumbers.Range(0f, 360f), 0f);

        var watch = new JoinWatch(this);
        var node = Connect;
        watch.FirstJoin = this.ObserveEveryValueChanged(static x => x.Connect.IsConnect && x.IsConnectDish()).Subscribe(watch);
        watch.Connected = node.OnConnectAsObservable().Subscribe(watch);
        watch.Disconnected = node.OnDisconnectAsObservable().Subscribe(watch);
        // A change recorded by the neighbour's handler is still a contact change of this pancake.
        watch.ListChanged = node.OnListChangedAsObservable().Subscribe(watch);
        watch.AddTo(this);
    }

    /// <summary>The first joining to the dish: plays the landing and tells the subscribers.</summary>
    private void FirstJoined()
    {
        // A pancake can reach the dish through a neighbour that joined later; the watch sees that.
        isConnectDish = true;
        if (LandingJuice.Current is { } juice)
            juice.Landed(this);
        else
            SoundManager.Instance?.PlaySE(SEName.Put);
        onFirstConnectSubject.OnNext(this);
    }

    /// <summary>Whether the dish can be reached from this pancake in the contact graph.</summary>
    public bool IsConnectDish() => Connect.FindConnectComponent<DishController>() != null;

    /// <summary>Whether the pancake lies level within 10° about z.</summary>
    public bool IsParallel() => IsParallel(Transform.EulerAngles.Z);

    /// <summary>Whether a tilt about z of <paramref name="zDegrees"/> (0 to 360) counts as level.</summary>
    public static bool IsParallel(float zDegrees) => Tilt(zDegrees) < ParallelTolerance;

    /// <summary>How far, in degrees from 0 to 180, a turn about z of <paramref name="zDegrees"/> tilts the pancake.</summary>
    private static float Tilt(float zDegrees)
    {
        var z = MathF.Abs(zDegrees);
        return MathF.Abs(z > 180f ? 360f - z : z);
    }

    /// <summary>Whether touching the end line ends the game: the pancake is not joined to the dish.</summary>
    /// <remarks>
    /// The answer is looked up afresh for a loose pancake: the kept one is refreshed only when this pancake's own
    /// contacts change, so a stack pancake whose link to the dish flickered below it could read as loose and end
    /// the game while the sinking dish carries it through the zone.
    /// </remarks>
    public bool OnHitEndLine()
    {
        if (!isFreeze)
            isConnectDish = IsConnectDish();
        return !isConnectDish;
    }

    /// <summary>Fixes the pancake in place if it is joined to the dish, level and not yet fixed.</summary>
    public void Freeze() => Freeze(ParallelTolerance);

    /// <summary>Fixes the pancake if it is joined to the dish, tilted less than <paramref name="tolerance"/> degrees and
    /// not yet fixed.</summary>
    internal void Freeze(float tolerance)
    {
        if (isFreeze)
            return;
        // Refreshed here for the same reason as in OnHitEndLine: a stale answer would leave a stack pancake loose.
        isConnectDish = IsConnectDish();
        if (!isConnectDish || Tilt(Transform.EulerAngles.Z) >= tolerance)
            return;
        Connect.Stop();
        if (rigidbody != null)
            rigidbody.IsKinematic = true;
        isFreeze = true;
        if (DebugConfig.Instance.IsFreezeCheck && renderer != null)
            renderer.Material.SetColor("_Color", renderer.Material.GetColor("_Color") * 0.5f);
    }

    /// <summary>Takes a frozen pancake whose every neighbour is frozen out of the physics world, keeping its joins.</summary>
    /// <remarks>
    /// Such a pancake can no longer be touched by anything that counts, so its body only costs a broadphase move on
    /// every drag. Its contact node stays in the graph, so the group still reaches the dish through it and moves it.
    /// The ends of its contacts reach only stopped nodes, which keep their joins. It is then carried by
    /// <paramref name="carrier"/>, which the dish's moves shift as one. Returns whether it was buried.
    /// </remarks>
    public bool Bury(Transform carrier)
    {
        if (IsBuried || !isFreeze)
            return false;
        var neighbours = Connect.ConnectList;
        for (var i = 0; i < neighbours.Count; i++)
        {
            if (neighbours[i].GetComponent<FallObjectController>() is not { IsFreeze: true })
                return false;
        }
        IsBuried = true;
        foreach (var c in colliders)
            c.Enabled = false;
        if (rigidbody != null)
            rigidbody.Enabled = false;
        Connect.CarryWith(carrier);
        return true;
    }

    /// <summary>Plays the scripted arc to <paramref name="pos"/> over <paramref name="duration"/> seconds of game time.</summary>
    /// <remarks>The movement belongs to the pancake: if it is destroyed first, <paramref name="onCompleted"/> is not called.</remarks>
    public void MoveTo(Vector3 pos, float duration, Action<float>? onCompleted)
    {
        var p0 = Transform.Position;
        var s0 = Transform.LocalScale.X;
        var r0 = Transform.Rotation;
        var p1 = pos;
        const float vy = LaunchSpeed;
        var g = SceneObject.Engine.Physics.Gravity.Y;
        var d = vy * vy - g * (2f * p0.Y - 2f * p1.Y);
        var sqrtD = MathF.Sqrt(d);
        var t = MathF.Max((-vy - sqrtD) / g, (sqrtD - vy) / g);

        var elapsed = 0f;
        IDisposable? movement = null;
        movement = this.EveryUpdate().Subscribe(_ =>
        {
            elapsed += Time.DeltaTime;
            var rate = elapsed / duration;
            if (rate < 1f)
            {
                var k = Math.Clamp(rate, 0f, 1f);
                var tau = t * rate;
                Transform.Position = new Vector3(
                    p0.X + (p1.X - p0.X) * k,
                    p0.Y + vy * tau + tau * (tau * (g * 0.5f)),
                    p0.Z + (p1.Z - p0.Z) * k);
                var scale = s0 + (1f - s0) * k;
                Transform.LocalScale = new Vector3(scale);
                Transform.Rotation = Quaternion.Lerp(r0, Quaternion.Identity, k);
                return;
            }
            movement?.Dispose();
            Transform.Position = p1;
            Transform.LocalScale = Vector3.One;
            Transform.Rotation = Quaternion.Identity;
            var v = new Vector3((p1.X - p0.X) / t, vy + g * t, (p1.Z - p0.Z) / t);
            onCompleted?.Invoke(-v.Length() / duration);
        });
        movement.AddTo(this);
    }

    /// <summary>Every collider on or off; the body is moved by physics exactly when they are on.</summary>
    public void EnableColliderAndRigidbody(bool enabled)
    {
        foreach (var c in colliders)
            c.Enabled = enabled;
        if (rigidbody != null)
            rigidbody.IsKinematic = !enabled;
    }

    /// <summary>The end of the scripted arc: collisions and physics on, falling at <paramref name="speed"/>.</summary>
    public void StartFalling(float speed)
    {
        EnableColliderAndRigidbody(true);
        SetFallVelocity(speed);
    }

    /// <summary>The body's velocity becomes (0, <paramref name="speed"/>, 0).</summary>
    public void SetFallVelocity(float speed)
    {
        if (rigidbody != null)
            rigidbody.Velocity = new Vector3(0f, speed, 0f);
    }

    protected override void OnDestroy() => onFirstConnectSubject.OnCompleted();

    /// <summary>The joining watches of one pancake: the first joining to the dish, and every contact change of its
    /// node refreshing the kept answer.</summary>
    /// <remarks>One observer serves all four subscriptions and ends them together with the pancake, so a new pancake
    /// makes no callback, wrapping observer or operator chain per watch. It keeps the stream semantics it replaces:
    /// the first joining is taken once, completions are ignored, and an error (logged by the stream) ends the watch.</remarks>
    private sealed class JoinWatch(FallObjectController pancake)
        : IObserver<bool>, IObserver<ConnectMoveObjectController>, IDisposable
    {
        private bool joined;

        public IDisposable? FirstJoin { get; set; }
        public IDisposable? Connected { get; set; }
        public IDisposable? Disconnected { get; set; }
        public IDisposable? ListChanged { get; set; }

        public void OnNext(bool value)
        {
            if (!value || joined)
                return;
            joined = true;
            FirstJoin?.Dispose();
            pancake.FirstJoined();
        }

        public void OnNext(ConnectMoveObjectController value) => pancake.isConnectDish = pancake.IsConnectDish();

        public void OnCompleted()
        {
        }

        public void OnError(Exception error)
        {
        }

        public void Dispose()
        {
            FirstJoin?.Dispose();
            Connected?.Dispose();
            Disconnected?.Dispose();
            ListChanged?.Dispose();
        }
    }

    private ConnectMoveObjectController Connect =>
        connect ?? throw new InvalidOperationException($"The pancake '{Name}' has no contact node.");
}
