namespace Engine.Core;

/// <summary>The engine's destroys after a delay of game time, on timers reused once they have fired.</summary>
/// <remarks>Effects are destroyed a moment after they are made, all through play (one each toss); a timer kept per
/// pending destroy comes due exactly as scheduled work does, and allocates nothing once enough have been made.</remarks>
internal sealed class DelayedDestroys(GameTimeScheduler clock)
{
    private readonly GameTimeScheduler clock = clock;
    private readonly Stack<Pending> free = new();

    /// <summary>Destroys <paramref name="obj"/> once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public void Schedule(SceneObject obj, float delaySeconds)
    {
        var pending = free.Count > 0 ? free.Pop() : new Pending(this);
        pending.Start(obj, delaySeconds);
    }

    private sealed class Pending
    {
        private readonly DelayedDestroys owner;
        private readonly ClockTimer timer;
        private SceneObject? target;

        public Pending(DelayedDestroys owner)
        {
            this.owner = owner;
            timer = owner.clock.CreateTimer(Fire);
        }

        public void Start(SceneObject obj, float delaySeconds)
        {
            target = obj;
            timer.Start(delaySeconds);
        }

        private void Fire()
        {
            var obj = target;
            target = null;
            owner.free.Push(this);
            SceneObject.Destroy(obj);
        }
    }
}
