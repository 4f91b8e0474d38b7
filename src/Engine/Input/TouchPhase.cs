namespace Engine.Input;

/// <summary>Where a touch is in its life, seen from the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down since the last frame.</summary>
    Began,

    /// <summary>The finger is down and moved since the last frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move since the last frame.</summary>
    Stationary,

    /// <summary>The finger was lifted since the last frame; the touch is gone next frame.</summary>
    Ended,

    /// <summary>The system stopped tracking the finger (the input source changed); gone next frame.</summary>
    Canceled,
}
