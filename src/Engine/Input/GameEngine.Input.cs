using Engine.Input;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private InputSystem? input;

    /// <summary>Touches, pointer, keys, typed text and clipboard, read at the start of each frame.</summary>
    public InputSystem Input => input ?? Service(ref input, () => new InputSystem(this));

    partial void PollInput() => input?.Poll();
}
