namespace Kesto;

/// <summary>The sound manager's channels.</summary>
public enum SoundType
{
    /// <summary>The looping music source.</summary>
    BGM = 0,

    /// <summary>A free source of the effect pool.</summary>
    SE = 1,

    /// <summary>The looping environmental-sound source.</summary>
    Environment = 2,
}
