using Engine.Input;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private InputSystem? input;

    /// <summary>Touches, pointer, keys, typed text and clipboard, read at the start of each frame.</summary>
    public InputSystem Input => Service(ref input, static e => new InputSystem(e));

    partial void PollInput() => input?.Poll();
}
