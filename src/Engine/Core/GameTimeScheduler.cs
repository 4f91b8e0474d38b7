namespace Engine.Core;

/// <summary>A scheduler on scaled game time: <c>TimeScale</c> 0 holds every timer, 4 runs them four times as fast.</summary>
public sealed class GameTimeScheduler : ClockScheduler
{
    internal GameTimeScheduler(Func<double> clock)
        : base(clock)
    {
    }
}
