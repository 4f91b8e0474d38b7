using ZQ;

namespace Kesto;

/// <summary>The app's one player of music and sound effects.</summary>
/// <remarks>
/// For now it keeps the channels' state (which music and effects are sounding) without audio sources; clips,
/// the effect pool and volumes come with the audio layer.
/// </remarks>
public sealed class SoundManager : SingletonComponent<SoundManager>
{
    private readonly List<string> playingSE = new();

    /// <summary>The music sounding now, if any.</summary>
    public string? PlayingBGM { get; private set; }

    /// <summary>The effects sounding now, in the order they started.</summary>
    public IReadOnlyList<string> PlayingSE => playingSE;

    /// <summary>Plays one of the game's effects.</summary>
    public void PlaySE(SEName seName) => playingSE.Add(seName.ToString());

    /// <summary>Plays the music <paramref name="bgmName"/>; the same music already sounding goes on.</summary>
    public void PlayBGM(string bgmName) => PlayingBGM = bgmName;

    /// <summary>Stops the music.</summary>
    public void StopBGM() => PlayingBGM = null;

    /// <summary>Stops every effect.</summary>
    public void StopSE() => playingSE.Clear();
}
