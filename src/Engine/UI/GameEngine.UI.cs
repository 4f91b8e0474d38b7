using Engine.UI;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private UiSystem? ui;

    /// <summary>The retained UI of this engine: its canvases, event system, default font and clipboard.</summary>
    public UiSystem UI => Service(ref ui, static e => new UiSystem(e));

    /// <summary>The UI if something has used it, without creating it (for components going away while the engine closes).</summary>
    internal UiSystem? UiIfCreated => ui;
}
