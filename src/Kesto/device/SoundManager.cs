using System.Reactive.Disposables;
using Engine.Audio;
using Engine.Streams;
using ZQ;

namespace Kesto;

/// <summary>The app's one player of music and sound effects: a music source, an environmental source and a pool of 32 effect sources.</summary>
/// <remarks>
/// Sounds are asked for by name. A name's clip is loaded from its address the first time it is asked for, plays when it
/// arrives (on a later frame) and is kept for the rest of the run. A volume of -1 means none is given: the channel's
/// configured volume is used unscaled. Main thread only.
/// </remarks>
public sealed class SoundManager : SingletonComponent<SoundManager>
{
    internal const int maxSourceCount = 32;

    /// <summary>The volume settings, given when the object is set up.</summary>
    public SoundVolume soundVolume = new();

    internal AudioSource? bgmSource;
    internal AudioSource? environmentalSoundSource;

    /// <summary>The effect pool in creation order, which is the order free sources are searched in.</summary>
    internal readonly List<AudioSource> seSourceList = new(maxSourceCount);

    /// <summary>The clip cache by the name given to the play call; it only grows.</summary>
    internal readonly Dictionary<string, AudioClip> audioDictionary = new(StringComparer.Ordinal);

    // When each pool source last started, to find the longest-sounding one if every source is busy.
    private readonly long[] seStarted = new long[maxSourceCount];
    private long playCount;

    // Bumped by each channel's stop, so that a clip still loading when its channel was stopped does not start afterwards.
    private int bgmStops;
    private int seStops;
    private int environmentStops;

    private readonly CompositeDisposable loads = new();

    protected override void Awake()
    {
        base.Awake();
        loads.AddTo(this);
        for (var i = 0; i < maxSourceCount; i++)
            seSourceList.Add(SceneObject.AddComponent<AudioSource>());
        bgmSource = SceneObject.AddComponent<AudioSource>();
        bgmSource.Loop = true;
        environmentalSoundSource = SceneObject.AddComponent<AudioSource>();
        environmentalSoundSource.Loop = true;
    }

    /// <summary>Plays the music <paramref name="bgmName"/>, looping at pitch 1; nothing happens if that music is already set.</summary>
    public void PlayBGM(string bgmName, float volume = -1.0f)
    {
        ArgumentNullException.ThrowIfNull(bgmName);
        CheckVolume(volume, nameof(volume));
        PlayLooping(bgmName, SoundType.BGM, AssetPath.Sound.BGM(bgmName), volume);
    }

    /// <summary>Sets the music source's pitch; the next <see cref="PlayBGM"/> puts it back to 1.</summary>
    public void SetBGMPitch(float value)
    {
        CheckPitch(value, nameof(value));
        Source(bgmSource).Pitch = value;
    }

    /// <summary>Stops the music and clears its clip.</summary>
    public void StopBGM()
    {
        bgmStops++;
        Clear(Source(bgmSource));
    }

    /// <summary>Plays the effect <paramref name="seName"/> on a free pool source.</summary>
    /// <param name="canDuplicated">When false, a playing source with the same effect is stopped first.</param>
    public void PlaySE(string seName, bool isLoop = false, float volume = -1.0f, float pitch = 1.0f, bool canDuplicated = false)
    {
        ArgumentNullException.ThrowIfNull(seName);
        CheckVolume(volume, nameof(volume));
        CheckPitch(pitch, nameof(pitch));
        if (!canDuplicated)
            StopSE(seName);
        if (audioDictionary.TryGetValue(seName, out var clip))
        {
            Play(clip, SoundType.SE, isLoop, volume, pitch);
            return;
        }
        LoadAndPlaySE(seName, isLoop, volume, pitch);
    }

    // Apart from PlaySE, so that the cached path, taken at every landing, does not build the load's closure.
    private void LoadAndPlaySE(string seName, bool isLoop, float volume, float pitch)
    {
        var stops = seStops;
        Load(AssetPath.Sound.SE(seName), loaded =>
        {
            if (stops == seStops)
                Play(loaded, SoundType.SE, isLoop, volume, pitch);
            audioDictionary.TryAdd(seName, loaded);
        });
    }

    /// <summary>Plays one of the game's effects; its clip's name is the member's name.</summary>
    public void PlaySE(SEName seName, bool isLoop = false, float volume = -1.0f, float pitch = 1.0f, bool canDuplicated = false) =>
        PlaySE(SENames.TryGetValue(seName, out var name) ? name : seName.ToString(), isLoop, volume, pitch, canDuplicated);

    // The members' names, made once: every landing plays an effect, and the enumeration's own text is made anew each time.
    private static readonly Dictionary<SEName, string> SENames = Enum.GetValues<SEName>().ToDictionary(v => v, v => v.ToString());

    /// <summary>Stops every pool source and clears every clip, playing or not.</summary>
    public void StopSE()
    {
        seStops++;
        foreach (var source in seSourceList)
            Clear(source);
    }

    /// <summary>Stops the first playing pool source whose clip is named <paramref name="seName"/>; at most one.</summary>
    public void StopSE(string seName)
    {
        foreach (var source in seSourceList)
        {
            if (source.IsPlaying && source.Clip?.Name == seName)
            {
                Clear(source);
                return;
            }
        }
    }

    /// <summary>Plays <paramref name="soundName"/> (an address under "Sound/SE/") on the environmental source, looping at pitch 1; nothing happens if it is already set.</summary>
    public void PlayEnvironmentalSound(string soundName, float volume = -1.0f)
    {
        ArgumentNullException.ThrowIfNull(soundName);
        CheckVolume(volume, nameof(volume));
        PlayLooping(soundName, SoundType.Environment, AssetPath.Sound.SE(soundName), volume);
    }

    /// <summary>Stops the environmental sound and clears its clip.</summary>
    public void StopEnvironmentalSound()
    {
        environmentStops++;
        Clear(Source(environmentalSoundSource));
    }

    /// <summary>Plays a loaded clip on the channel of <paramref name="soundType"/>.</summary>
    /// <remarks>
    /// An effect takes the first pool source that is not playing; when all 32 are, it takes over the one that started
    /// longest ago among those not looping, and is dropped only if every source loops. A type outside the three
    /// channels plays nothing.
    /// </remarks>
    public void Play(AudioClip clip, SoundType soundType, bool isLoop = false, float vol = -1.0f, float pitch = 1.0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        CheckVolume(vol, nameof(vol));
        CheckPitch(pitch, nameof(pitch));
        var source = soundType == SoundType.SE ? GetNotPlayingSESource() ?? LongestPlayingSESource() : GetAudioSource(soundType);
        if (source == null)
            return;
        source.Clip = clip;
        source.Loop = isLoop;
        source.Volume = GetVolume(soundType, vol);
        source.Pitch = pitch;
        source.Play();
        if (soundType == SoundType.SE)
            seStarted[seSourceList.IndexOf(source)] = ++playCount;
    }

    /// <summary>The channel's source: for <see cref="SoundType.SE"/> the first pool source not playing; none if there is none.</summary>
    public AudioSource? GetAudioSource(SoundType soundType) => soundType switch
    {
        SoundType.BGM => bgmSource,
        SoundType.SE => GetNotPlayingSESource(),
        SoundType.Environment => environmentalSoundSource,
        _ => null,
    };

    /// <summary>The volume a sound of <paramref name="soundType"/> plays at when asked for with <paramref name="vol"/> (-1: none given).</summary>
    public float GetVolume(SoundType soundType, float vol = -1.0f)
    {
        if (soundVolume.IsMute)
            return 0f;
        var v = vol == -1.0f ? soundVolume.MasterVolume : soundVolume.MasterVolume * vol;
        return soundType switch
        {
            SoundType.BGM => v * soundVolume.BGMVolume,
            SoundType.SE => v * soundVolume.SEVolume,
            SoundType.Environment => v * soundVolume.EnvironmentalSoundVolume,
            _ => v,
        };
    }

    /// <summary>The first pool source, in creation order, that is not playing; none if all 32 are.</summary>
    public AudioSource? GetNotPlayingSESource()
    {
        foreach (var source in seSourceList)
            if (!source.IsPlaying)
                return source;
        return null;
    }

    private void PlayLooping(string name, SoundType soundType, string address, float volume)
    {
        var source = Source(GetAudioSource(soundType));
        if (source.Clip is { } current && current.Name == name)
            return;
        if (audioDictionary.TryGetValue(name, out var clip))
        {
            Play(clip, soundType, true, volume, 1.0f);
            return;
        }
        var stops = StopsOf(soundType);
        Load(address, loaded =>
        {
            if (stops == StopsOf(soundType))
                Play(loaded, soundType, true, volume, 1.0f);
            audioDictionary.TryAdd(name, loaded);
        });
    }

    private int StopsOf(SoundType soundType) => soundType == SoundType.BGM ? bgmStops : environmentStops;

    /// <summary>Loads a clip; the arrival is dropped if this object goes first. A failed load is logged by the loader and leaves nothing behind.</summary>
    private void Load(string address, Action<AudioClip> arrived)
    {
        var load = new SingleAssignmentDisposable();
        loads.Add(load);
        load.Disposable = AddressableAssetManager.LoadAsObservable<AudioClip>(address).Subscribe(
            clip =>
            {
                if (!IsDestroyed)
                    arrived(clip);
            },
            _ => loads.Remove(load),
            () => loads.Remove(load));
    }

    private AudioSource? LongestPlayingSESource()
    {
        AudioSource? oldest = null;
        var oldestStart = long.MaxValue;
        for (var i = 0; i < seSourceList.Count; i++)
        {
            if (seSourceList[i].Loop || seStarted[i] >= oldestStart)
                continue;
            oldest = seSourceList[i];
            oldestStart = seStarted[i];
        }
        return oldest;
    }

    private static void Clear(AudioSource source)
    {
        source.Stop();
        source.Clip = null;
    }

    private static AudioSource Source(AudioSource? source) =>
        source ?? throw new InvalidOperationException("The sound manager has not woken yet: its sources do not exist.");

    private static void CheckVolume(float volume, string name)
    {
        if (float.IsNaN(volume))
            throw new ArgumentOutOfRangeException(name, volume, "The volume must be a number.");
    }

    private static void CheckPitch(float pitch, string name)
    {
        if (!(pitch >= 0f) || float.IsInfinity(pitch))
            throw new ArgumentOutOfRangeException(name, pitch, "The pitch must be zero or more.");
    }
}
