namespace Engine.Gui;

/// <summary>When a window position or size given before the window takes effect.</summary>
public enum GuiCondition
{
    /// <summary>Every frame: the window stays where the code puts it.</summary>
    Always,

    /// <summary>The first time in this run; afterwards the user may move or resize it.</summary>
    Once,

    /// <summary>Each time the window appears after being hidden.</summary>
    Appearing,
}
