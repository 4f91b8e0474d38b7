using Engine;

namespace Kesto;

/// <summary>The sound manager's volume settings: a master factor, one factor per channel and a mute switch.</summary>
/// <remarks>Set when the sound manager is set up and read-only afterwards.</remarks>
public sealed class SoundVolume
{
    [Stored] private float masterVolume = 1f;
    [Stored] private float bgmVolume = 1f;
    [Stored] private float seVolume = 1f;
    [Stored] private float environmentalSoundVolume = 1f;
    [Stored] private bool isMute;

    /// <summary>Every factor 1, not muted.</summary>
    public SoundVolume()
    {
    }

    public SoundVolume(float masterVolume, float bgmVolume, float seVolume, float environmentalSoundVolume, bool isMute)
    {
        this.masterVolume = Checked(masterVolume, nameof(masterVolume));
        this.bgmVolume = Checked(bgmVolume, nameof(bgmVolume));
        this.seVolume = Checked(seVolume, nameof(seVolume));
        this.environmentalSoundVolume = Checked(environmentalSoundVolume, nameof(environmentalSoundVolume));
        this.isMute = isMute;
    }

    /// <summary>Multiplies every sound.</summary>
    public float MasterVolume => masterVolume;

    /// <summary>Multiplies the music.</summary>
    public float BGMVolume => bgmVolume;

    /// <summary>Multiplies the effects.</summary>
    public float SEVolume => seVolume;

    /// <summary>Multiplies the environmental sound.</summary>
    public float EnvironmentalSoundVolume => environmentalSoundVolume;

    /// <summary>When set, every computed volume is 0.</summary>
    public bool IsMute => isMute;

    private static float Checked(float value, string name) =>
        float.IsFinite(value) && value >= 0f
            ? value
            : throw new ArgumentOutOfRangeException(name, value, "A volume factor is a finite number of 0 or more.");
}
