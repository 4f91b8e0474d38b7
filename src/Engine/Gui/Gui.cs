using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using ImGuiNET;

namespace Engine.Gui;

/// <summary>The immediate-mode GUI for developer screens, called from <c>OnGui</c>.</summary>
/// <remarks>
/// Positions and sizes are window pixels from the top-left, y down. Every <see cref="Begin(string, GuiWindowFlags)"/>
/// needs its <see cref="End"/> and every <see cref="BeginChild"/> its <see cref="EndChild"/>, whatever they returned.
/// Labels are shown as given (no format placeholders); "##" starts the hidden part of a label that keeps two widgets
/// with the same caption apart. Outside the GUI pass (headless, or outside <c>OnGui</c>) every call does nothing and
/// returns false or zero.
/// </remarks>
public static class Gui
{
    /// <summary>True while the GUI pass runs, so calls draw.</summary>
    public static bool IsAvailable => GuiScopes.Active;

    /// <summary>True when the GUI used the pointer in the last frame (it is over a GUI window or dragging one).</summary>
    public static bool WantCaptureMouse => Layer?.WantCaptureMouse ?? false;

    /// <summary>True when a GUI text field has the keyboard.</summary>
    public static bool WantCaptureKeyboard => Layer?.WantCaptureKeyboard ?? false;

    /// <summary>The height of a line of text, in pixels.</summary>
    public static float FontSize => IsAvailable ? ImGui.GetFontSize() : 0f;

    /// <summary>The height of a framed widget (button, field), in pixels.</summary>
    public static float FrameHeight => IsAvailable ? ImGui.GetFrameHeight() : 0f;

    private static ImGuiLayer? Layer => GameEngine.HasCurrent ? GameEngine.Current.ImGuiLayer : null;

    // Windows

    /// <summary>Places the next window.</summary>
    public static void SetNextWindowPosition(Vector2 position, GuiCondition condition = GuiCondition.Always)
    {
        if (IsAvailable)
            ImGui.SetNextWindowPos(position, condition.ToImGui());
    }

    /// <summary>Sizes the next window; a zero component fits the content on that axis.</summary>
    public static void SetNextWindowSize(Vector2 size, GuiCondition condition = GuiCondition.Always)
    {
        if (IsAvailable)
            ImGui.SetNextWindowSize(size, condition.ToImGui());
    }

    /// <summary>Starts a window; false when it is collapsed or hidden (still call <see cref="End"/>).</summary>
    public static bool Begin(string name, GuiWindowFlags flags = GuiWindowFlags.None)
    {
        if (!IsAvailable)
            return false;
        GuiScopes.Push(GuiScopes.Kind.Window);
        return ImGui.Begin(name, flags.ToImGui());
    }

    /// <summary>Starts a window kept at <paramref name="position"/> with <paramref name="size"/> every frame.</summary>
    public static bool Begin(string name, Vector2 position, Vector2 size, GuiWindowFlags flags = GuiWindowFlags.None)
    {
        SetNextWindowPosition(position);
        SetNextWindowSize(size);
        return Begin(name, flags);
    }

    /// <summary>Starts a window with a close button that clears <paramref name="open"/>.</summary>
    public static bool Begin(string name, ref bool open, GuiWindowFlags flags = GuiWindowFlags.None)
    {
        if (!IsAvailable)
            return false;
        GuiScopes.Push(GuiScopes.Kind.Window);
        return ImGui.Begin(name, ref open, flags.ToImGui());
    }

    /// <summary>Ends the innermost window.</summary>
    public static void End()
    {
        if (IsAvailable)
            GuiScopes.Close(GuiScopes.Kind.Window);
    }

    /// <summary>Starts a scrolling region inside the window; a zero size component fills the space left.</summary>
    public static bool BeginChild(string id, Vector2 size, bool border = false, GuiWindowFlags flags = GuiWindowFlags.None)
    {
        if (!IsAvailable)
            return false;
        GuiScopes.Push(GuiScopes.Kind.Child);
        return ImGui.BeginChild(id, size, border, flags.ToImGui());
    }

    /// <summary>Ends the innermost scrolling region.</summary>
    public static void EndChild()
    {
        if (IsAvailable)
            GuiScopes.Close(GuiScopes.Kind.Child);
    }

    /// <summary>The scroll offset of the current window or region, in pixels.</summary>
    public static Vector2 GetScroll() => IsAvailable ? new Vector2(ImGui.GetScrollX(), ImGui.GetScrollY()) : Vector2.Zero;

    /// <summary>Scrolls the current window or region to <paramref name="scroll"/> pixels (applied as the frame ends).</summary>
    public static void SetScroll(Vector2 scroll)
    {
        if (!IsAvailable)
            return;
        ImGui.SetScrollX(scroll.X);
        ImGui.SetScrollY(scroll.Y);
    }

    /// <summary>The largest scroll offset of the current window or region.</summary>
    public static Vector2 GetScrollMax() => IsAvailable ? new Vector2(ImGui.GetScrollMaxX(), ImGui.GetScrollMaxY()) : Vector2.Zero;

    /// <summary>Scrolls so the current line sits at <paramref name="ratio"/> of the height (0 top, 1 bottom).</summary>
    public static void SetScrollHereY(float ratio = 0.5f)
    {
        if (IsAvailable)
            ImGui.SetScrollHereY(ratio);
    }

    // Layout

    /// <summary>Puts the next widget on the same line as the last.</summary>
    public static void SameLine(float offsetFromStart = 0f, float spacing = -1f)
    {
        if (IsAvailable)
            ImGui.SameLine(offsetFromStart, spacing);
    }

    public static void Separator()
    {
        if (IsAvailable)
            ImGui.Separator();
    }

    public static void Spacing()
    {
        if (IsAvailable)
            ImGui.Spacing();
    }

    public static void NewLine()
    {
        if (IsAvailable)
            ImGui.NewLine();
    }

    /// <summary>Empty space of the given size.</summary>
    public static void Dummy(Vector2 size)
    {
        if (IsAvailable)
            ImGui.Dummy(size);
    }

    /// <summary>Moves the following widgets right; 0 uses the style's indent.</summary>
    public static void Indent(float width = 0f)
    {
        if (IsAvailable)
            ImGui.Indent(width);
    }

    public static void Unindent(float width = 0f)
    {
        if (IsAvailable)
            ImGui.Unindent(width);
    }

    /// <summary>Starts a group laid out as one item (so <see cref="SameLine"/> after it puts things beside the whole group).</summary>
    public static void BeginGroup()
    {
        if (!IsAvailable)
            return;
        GuiScopes.Push(GuiScopes.Kind.Group);
        ImGui.BeginGroup();
    }

    public static void EndGroup()
    {
        if (IsAvailable)
            GuiScopes.Close(GuiScopes.Kind.Group);
    }

    /// <summary>The space left in the current window or region, in pixels.</summary>
    public static Vector2 ContentRegionAvailable => IsAvailable ? ImGui.GetContentRegionAvail() : Vector2.Zero;

    /// <summary>Where the next widget goes, relative to the window's top-left.</summary>
    public static Vector2 CursorPosition
    {
        get => IsAvailable ? ImGui.GetCursorPos() : Vector2.Zero;
        set
        {
            if (IsAvailable)
                ImGui.SetCursorPos(value);
        }
    }

    /// <summary>The width of the next widget's field; negative leaves that many pixels at the right.</summary>
    public static void SetNextItemWidth(float width)
    {
        if (IsAvailable)
            ImGui.SetNextItemWidth(width);
    }

    // Text

    /// <summary>A line of text, shown as given.</summary>
    public static void Text(string text)
    {
        if (IsAvailable)
            ImGui.TextUnformatted(text);
    }

    /// <summary>Text in <paramref name="color"/>.</summary>
    public static void TextColored(Color color, string text)
    {
        if (!IsAvailable)
            return;
        ImGui.PushStyleColor(ImGuiCol.Text, color.ToVector4());
        ImGui.TextUnformatted(text);
        ImGui.PopStyleColor();
    }

    /// <summary>Text in the disabled colour.</summary>
    public static void TextDisabled(string text)
    {
        if (!IsAvailable)
            return;
        ImGui.PushStyleColor(ImGuiCol.Text, ImGui.GetStyle().Colors[(int)ImGuiCol.TextDisabled]);
        ImGui.TextUnformatted(text);
        ImGui.PopStyleColor();
    }

    /// <summary>Text wrapped at the right edge of the window or region.</summary>
    public static void TextWrapped(string text)
    {
        if (!IsAvailable)
            return;
        ImGui.PushTextWrapPos(0f);
        ImGui.TextUnformatted(text);
        ImGui.PopTextWrapPos();
    }

    /// <summary>Text in <paramref name="color"/>, wrapped at the right edge.</summary>
    public static void TextWrapped(string text, Color color)
    {
        if (!IsAvailable)
            return;
        ImGui.PushStyleColor(ImGuiCol.Text, color.ToVector4());
        TextWrapped(text);
        ImGui.PopStyleColor();
    }

    /// <summary>Text with colour tags ("&lt;color=yellow&gt;…&lt;/color&gt;" or "#rrggbb"), line by line; one-colour lines wrap.</summary>
    public static void RichTextWrapped(string text)
    {
        if (!IsAvailable)
            return;
        foreach (var line in GuiRichText.Parse(text))
        {
            if (line.Count == 0)
            {
                ImGui.TextUnformatted("");
                continue;
            }
            if (line.Count == 1)
            {
                if (line[0].Color is { } c)
                    TextWrapped(line[0].Text, c);
                else
                    TextWrapped(line[0].Text);
                continue;
            }
            for (var i = 0; i < line.Count; i++)
            {
                if (i > 0)
                    ImGui.SameLine(0f, 0f);
                if (line[i].Color is { } c)
                    TextColored(c, line[i].Text);
                else
                    ImGui.TextUnformatted(line[i].Text);
            }
        }
    }

    // Widgets

    /// <summary>A button sized to its label; true on the frame it is clicked.</summary>
    public static bool Button(string label) => IsAvailable && ImGui.Button(label);

    /// <summary>A button of <paramref name="size"/> pixels; true on the frame it is clicked.</summary>
    public static bool Button(string label, Vector2 size) => IsAvailable && ImGui.Button(label, size);

    /// <summary>A highlightable line; true on the frame it is clicked.</summary>
    public static bool Selectable(string label, bool selected = false) => IsAvailable && ImGui.Selectable(label, selected);

    /// <summary>A highlightable area of <paramref name="size"/> pixels; true on the frame it is clicked.</summary>
    public static bool Selectable(string label, bool selected, Vector2 size) =>
        IsAvailable && ImGui.Selectable(label, selected, ImGuiSelectableFlags.None, size);

    /// <summary>A check box bound to <paramref name="value"/>; true on the frame it changes.</summary>
    public static bool Checkbox(string label, ref bool value) => IsAvailable && ImGui.Checkbox(label, ref value);

    /// <summary>A slider bound to <paramref name="value"/>, shown with <paramref name="decimals"/> decimals; true while it changes.</summary>
    public static bool SliderFloat(string label, ref float value, float min, float max, int decimals = 3)
    {
        if (!IsAvailable)
            return false;
        // The format is built here from a count, so no caller text ever reaches ImGui's formatter.
        var format = "%." + Math.Clamp(decimals, 0, 9) + "f";
        return ImGui.SliderFloat(label, ref value, min, max, format);
    }

    /// <summary>A whole-number slider bound to <paramref name="value"/>; true while it changes.</summary>
    public static bool SliderInt(string label, ref int value, int min, int max) =>
        IsAvailable && ImGui.SliderInt(label, ref value, min, max, "%d");

    /// <summary>A one-line text field bound to <paramref name="value"/> (at most <paramref name="maxBytes"/> UTF-8 bytes); true while it changes.</summary>
    public static bool InputText(string label, ref string value, int maxBytes = 256) =>
        IsAvailable && ImGui.InputText(label, ref value, (uint)Math.Max(1, maxBytes));

    /// <summary>A text area of <paramref name="size"/> pixels bound to <paramref name="value"/>; true while it changes.</summary>
    public static bool InputTextMultiline(string label, ref string value, Vector2 size, int maxBytes = 16384) =>
        IsAvailable && ImGui.InputTextMultiline(label, ref value, (uint)Math.Max(1, maxBytes), size);

    /// <summary>A header that folds the widgets under it; true while open.</summary>
    public static bool CollapsingHeader(string label, bool defaultOpen = false) =>
        IsAvailable && ImGui.CollapsingHeader(label, defaultOpen ? ImGuiTreeNodeFlags.DefaultOpen : ImGuiTreeNodeFlags.None);

    /// <summary>A bar filled to <paramref name="fraction"/> (0 to 1), with optional text over it; a zero width fills the line.</summary>
    public static void ProgressBar(float fraction, Vector2 size, string? overlay = null)
    {
        if (IsAvailable)
            ImGui.ProgressBar(Math.Clamp(fraction, 0f, 1f), size, overlay ?? "");
    }

    /// <summary>A texture drawn at <paramref name="size"/> pixels.</summary>
    public static void Image(Texture2D texture, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (IsAvailable)
            ImGui.Image((IntPtr)texture.Gpu().Handle.Id, size);
    }

    /// <summary>True while the pointer is over the last widget.</summary>
    public static bool IsItemHovered() => IsAvailable && ImGui.IsItemHovered();

    // Style and identity

    /// <summary>Uses <paramref name="color"/> for one style colour until the matching <see cref="PopStyleColor"/>.</summary>
    public static void PushStyleColor(GuiColor which, Color color)
    {
        if (!IsAvailable)
            return;
        GuiScopes.Push(GuiScopes.Kind.StyleColor);
        ImGui.PushStyleColor(which.ToImGui(), color.ToVector4());
    }

    /// <summary>Undoes the last <paramref name="count"/> <see cref="PushStyleColor"/> calls of the current scope.</summary>
    public static void PopStyleColor(int count = 1)
    {
        if (IsAvailable && count > 0)
            GuiScopes.PopStyleColors(count);
    }

    /// <summary>Keeps widgets with equal labels apart, for example one per list entry, until <see cref="PopId"/>.</summary>
    public static void PushId(string id)
    {
        if (!IsAvailable)
            return;
        GuiScopes.Push(GuiScopes.Kind.Id);
        ImGui.PushID(id);
    }

    /// <summary>Keeps widgets with equal labels apart by a number, until <see cref="PopId"/>.</summary>
    public static void PushId(int id)
    {
        if (!IsAvailable)
            return;
        GuiScopes.Push(GuiScopes.Kind.Id);
        ImGui.PushID(id);
    }

    public static void PopId()
    {
        if (IsAvailable)
            GuiScopes.Close(GuiScopes.Kind.Id);
    }
}
