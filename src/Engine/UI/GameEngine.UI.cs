using Engine.UI;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private UiSystem? ui;

    /// <summary>The retained UI of this engine: its canvases, event system, default font and clipboard.</summary>
    public UiSystem UI => Service(ref ui, () => new UiSystem(this));
}
