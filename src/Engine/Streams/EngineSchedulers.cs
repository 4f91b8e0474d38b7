using Engine.Core;

namespace Engine.Streams;

/// <summary>The running engine's schedulers, for stream operators that take one.</summary>
public static class EngineSchedulers
{
    /// <summary>Scaled game time: the default clock for every timer in the game.</summary>
    public static GameTimeScheduler GameTime => GameEngine.Current.GameTimeScheduler;

    /// <summary>Unscaled time: keeps running while the time scale is 0.</summary>
    public static UnscaledTimeScheduler Unscaled => GameEngine.Current.UnscaledScheduler;

    /// <summary>Frame delays.</summary>
    public static FrameScheduler Frame => GameEngine.Current.FrameScheduler;
}
