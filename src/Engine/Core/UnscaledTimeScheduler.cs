namespace Engine.Core;

/// <summary>A scheduler on unscaled time: it keeps running while the game's time scale is 0.</summary>
public sealed class UnscaledTimeScheduler : ClockScheduler
{
    internal UnscaledTimeScheduler(Func<double> clock)
        : base(clock)
    {
    }
}
