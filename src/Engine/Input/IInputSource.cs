namespace Engine.Input;

/// <summary>Where raw input comes from: the window's devices or a script.</summary>
/// <remarks>A source reports what is held down right now; the input system works out phases and key edges.</remarks>
public interface IInputSource
{
    /// <summary>Writes the current state of fingers, keys, text and wheel into <paramref name="sample"/>; called once a frame.</summary>
    void Poll(InputSample sample);
}
