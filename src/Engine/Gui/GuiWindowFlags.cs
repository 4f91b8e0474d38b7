namespace Engine.Gui;

/// <summary>Options of an immediate-mode GUI window or child region.</summary>
[Flags]
public enum GuiWindowFlags
{
    None = 0,
    NoTitleBar = 1 << 0,
    NoResize = 1 << 1,
    NoMove = 1 << 2,
    NoScrollbar = 1 << 3,
    NoScrollWithMouse = 1 << 4,
    NoCollapse = 1 << 5,
    AlwaysAutoResize = 1 << 6,
    NoBackground = 1 << 7,
    NoSavedSettings = 1 << 8,
    HorizontalScrollbar = 1 << 9,
    AlwaysVerticalScrollbar = 1 << 10,
    NoBringToFrontOnFocus = 1 << 11,
    NoFocusOnAppearing = 1 << 12,
    NoInputs = 1 << 13,

    /// <summary>No title bar, resize grip, scroll bar or collapse button.</summary>
    NoDecoration = NoTitleBar | NoResize | NoScrollbar | NoCollapse,
}
