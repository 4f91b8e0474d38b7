using Engine.Audio;

namespace Kesto.Tests;

/// <summary>What the sound manager is sounding, read from its sources.</summary>
internal static class SoundProbe
{
    extension(SoundManager sound)
    {
        /// <summary>The clip names of the effect sources playing now, in pool order.</summary>
        public IReadOnlyList<string> PlayingSE => sound.seSourceList.Where(s => s.IsPlaying).Select(s => s.Clip!.Name).ToList();

        /// <summary>The music playing now, if any.</summary>
        public string? PlayingBGM => sound.bgmSource is { IsPlaying: true, Clip: { } clip } ? clip.Name : null;

        /// <summary>The pool index of each source playing <paramref name="name"/>.</summary>
        public int[] SourcesPlaying(string name) =>
            Enumerable.Range(0, sound.seSourceList.Count).Where(i => sound.seSourceList[i] is { IsPlaying: true } s && s.Clip!.Name == name).ToArray();

        public AudioSource SE(int index) => sound.seSourceList[index];
    }
}
