using Engine.Audio;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private AudioSystem? audio;

    /// <summary>The listener's volume, the global sound pause and the clocks of every audio source.</summary>
    public AudioSystem Audio => Service(ref audio, static e => new AudioSystem(e));

    partial void AdvanceAudioClocks() => audio?.Update();
}
