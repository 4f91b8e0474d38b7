namespace Engine.Gui;

/// <summary>The style colours of the immediate-mode GUI that code may push for a while.</summary>
public enum GuiColor
{
    Text,
    TextDisabled,
    WindowBackground,
    ChildBackground,
    PopupBackground,
    Border,
    FrameBackground,
    FrameBackgroundHovered,
    FrameBackgroundActive,
    TitleBackground,
    TitleBackgroundActive,
    Button,
    ButtonHovered,
    ButtonActive,
    Header,
    HeaderHovered,
    HeaderActive,
    CheckMark,
    SliderGrab,
    ScrollbarBackground,
    ScrollbarGrab,
    Separator,
}
