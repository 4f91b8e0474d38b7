/*
 * Translates the engine's window flags, conditions, style colours and colour values into the types
 * ImGui.NET expects, so callers of Gui need not name ImGui's own. Gui applies these conversions as
 * it passes arguments on. Flags can be combined and go through a table bit by bit, while
 * conditions and style colours are single values and go through switches. Nothing here changes
 * state, so calls may come in any order.
 */
using System.Numerics;
using ImGuiNET;

namespace Engine.Gui;

/// <summary>Conversions between the engine's GUI types and ImGui.NET's.</summary>
internal static class ImGuiConversions
{
    /// <summary>
    /// One pair per single-bit flag. A flag added to GuiWindowFlags without a pair here would be
    /// ignored silently. NoDecoration needs none, being made of four listed bits.
    /// </summary>
    private static readonly (GuiWindowFlags Ours, ImGuiWindowFlags Theirs)[] WindowFlags =
    [
        (GuiWindowFlags.NoTitleBar, ImGuiWindowFlags.NoTitleBar),
        (GuiWindowFlags.NoResize, ImGuiWindowFlags.NoResize),
        (GuiWindowFlags.NoMove, ImGuiWindowFlags.NoMove),
        (GuiWindowFlags.NoScrollbar, ImGuiWindowFlags.NoScrollbar),
        (GuiWindowFlags.NoScrollWithMouse, ImGuiWindowFlags.NoScrollWithMouse),
        (GuiWindowFlags.NoCollapse, ImGuiWindowFlags.NoCollapse),
        (GuiWindowFlags.AlwaysAutoResize, ImGuiWindowFlags.AlwaysAutoResize),
        (GuiWindowFlags.NoBackground, ImGuiWindowFlags.NoBackground),
        (GuiWindowFlags.NoSavedSettings, ImGuiWindowFlags.NoSavedSettings),
        (GuiWindowFlags.HorizontalScrollbar, ImGuiWindowFlags.HorizontalScrollbar),
        (GuiWindowFlags.AlwaysVerticalScrollbar, ImGuiWindowFlags.AlwaysVerticalScrollbar),
        (GuiWindowFlags.NoBringToFrontOnFocus, ImGuiWindowFlags.NoBringToFrontOnFocus),
        (GuiWindowFlags.NoFocusOnAppearing, ImGuiWindowFlags.NoFocusOnAppearing),
        (GuiWindowFlags.NoInputs, ImGuiWindowFlags.NoInputs),
    ];

    /// <summary>
    /// Mapping by pairs rather than casting lets the two enums number their bits differently.
    /// NoDecoration is 1 + 2 + 8 + 32 = 43, so it matches four pairs and returns their ImGui flags
    /// combined; None matches nothing and stays None.
    /// </summary>
    public static ImGuiWindowFlags ToImGui(this GuiWindowFlags flags)
    {
        var result = ImGuiWindowFlags.None;
        foreach (var (ours, theirs) in WindowFlags)
            if ((flags & ours) != 0)
                result |= theirs;
        return result;
    }

    /// <summary>
    /// Always has no arm of its own: it and any undefined value take the default.
    /// </summary>
    public static ImGuiCond ToImGui(this GuiCondition condition) => condition switch
    {
        GuiCondition.Once => ImGuiCond.Once,
        GuiCondition.Appearing => ImGuiCond.Appearing,
        _ => ImGuiCond.Always,
    };

    /// <summary>
    /// Unlike the condition switch, this throws on a value without an arm, so a new GuiColor member
    /// needs one here before it can be pushed.
    /// </summary>
    public static ImGuiCol ToImGui(this GuiColor color) => color switch
    {
        GuiColor.Text => ImGuiCol.Text,
        GuiColor.TextDisabled => ImGuiCol.TextDisabled,
        GuiColor.WindowBackground => ImGuiCol.WindowBg,
        GuiColor.ChildBackground => ImGuiCol.ChildBg,
        GuiColor.PopupBackground => ImGuiCol.PopupBg,
        GuiColor.Border => ImGuiCol.Border,
        GuiColor.FrameBackground => ImGuiCol.FrameBg,
        GuiColor.FrameBackgroundHovered => ImGuiCol.FrameBgHovered,
        GuiColor.FrameBackgroundActive => ImGuiCol.FrameBgActive,
        GuiColor.TitleBackground => ImGuiCol.TitleBg,
        GuiColor.TitleBackgroundActive => ImGuiCol.TitleBgActive,
        GuiColor.Button => ImGuiCol.Button,
        GuiColor.ButtonHovered => ImGuiCol.ButtonHovered,
        GuiColor.ButtonActive => ImGuiCol.ButtonActive,
        GuiColor.Header => ImGuiCol.Header,
        GuiColor.HeaderHovered => ImGuiCol.HeaderHovered,
        GuiColor.HeaderActive => ImGuiCol.HeaderActive,
        GuiColor.CheckMark => ImGuiCol.CheckMark,
        GuiColor.SliderGrab => ImGuiCol.SliderGrab,
        GuiColor.ScrollbarBackground => ImGuiCol.ScrollbarBg,
        GuiColor.ScrollbarGrab => ImGuiCol.ScrollbarGrab,
        GuiColor.Separator => ImGuiCol.Separator,
        _ => throw new ArgumentOutOfRangeException(nameof(color), color, "Not a GUI colour."),
    };

    /// <summary>
    /// Copies the components unscaled, with red in X and alpha in W, the order ImGui reads a colour
    /// vector in.
    /// </summary>
    public static Vector4 ToVector4(this Color c) => new(c.R, c.G, c.B, c.A);
}
