namespace Kesto;

/// <summary>The three strengths of vibration.</summary>
public enum VibrationType
{
    Short = 0,
    Middle = 1,
    Long = 2,
}
