using Engine;
namespace Kesto;

/// <summary>How well the autoplay bot plays: authored in content as "AutoplaySkill".</summary>
public sealed class AutoplaySkill
{
    /// <summary>Frames between seeing the scene and the finger acting on it.</summary>
    [InRange(0, 600)]
    public int reactionFrames = 4;

    /// <summary>The largest aiming mistake, world units; each pancake gets its own draw in ±this range.</summary>
    [InRange(0, 10)]
    public float aimError = 0.05f;

    /// <summary>The fastest the finger moves, in pixels per frame.</summary>
    [InRange(0.01, 10000)]
    public float maxFingerSpeed = 40f;

    /// <summary>Seconds the bot waits on the title before its first drag.</summary>
    [InRange(0, 60)]
    public float titleWait = 0.5f;

    /// <summary>When false the bot never touches the dish during play (it still starts games).</summary>
    public bool playsDish = true;

    /// <summary>The skill of a bot that plays as well as it can.</summary>
    public static AutoplaySkill Full => new() { reactionFrames = 2, aimError = 0f, maxFingerSpeed = 80f };
}
