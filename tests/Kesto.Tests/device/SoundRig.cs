using Engine.Audio;
using Engine.Core;

namespace Kesto.Tests;

/// <summary>A sound manager in a headless engine over a copy of the game's content.</summary>
/// <remarks>The manager's registration is process-wide; disposing the engine destroys its object and clears it.</remarks>
internal sealed class SoundRig : IDisposable
{
    public SoundRig(SoundVolume? volume = null, Action<string>? editContent = null)
    {
        Game = new HeadlessGame(start: false, editContent: editContent);
        Sound = SoundManager.CreateInstance();
        if (volume != null)
            Sound.soundVolume = volume;
    }

    public HeadlessGame Game { get; }

    public SoundManager Sound { get; }

    public GameEngine Engine => Game.Engine;

    /// <summary>Loads to the cache, by playing once, the effects named; then stops them.</summary>
    public void Cache(params SEName[] names)
    {
        foreach (var name in names)
            Sound.PlaySE(name, canDuplicated: true);
        Game.StepUntil(() => names.All(n => Sound.audioDictionary.ContainsKey(n.ToString())), what: "the clips");
        Sound.StopSE();
    }

    /// <summary>The number of loads started for <paramref name="address"/> (the manager keeps every handle).</summary>
    public int Loads(string address) => Engine.Assets.References.GetValueOrDefault(address);

    /// <summary>A silent clip made in memory, named <paramref name="name"/>.</summary>
    public static AudioClip Clip(string name, float seconds = 1f) => AudioClip.Create(name, new float[(int)(seconds * 8000)], 1, 8000);

    public void Dispose()
    {
        Game.Dispose();
        if (SoundManager.Instance != null)
            throw new InvalidOperationException("The sound manager outlived its engine.");
    }
}
