using Engine.Diagnostics;
using ImGuiNET;

namespace Engine.Gui;

/// <summary>The state of the GUI pass: whether calls may reach ImGui, and the scopes opened and not yet closed.</summary>
/// <remarks>
/// ImGui's native build here has its checks compiled out, so an End without Begin or one pop too many corrupts its
/// stacks instead of stopping. Every scope goes through this stack: mismatched closes are refused with a warning, and
/// whatever a faulty GUI callback left open is closed at the end of the pass. One window per process means one pass.
/// </remarks>
internal static class GuiScopes
{
    public enum Kind
    {
        Window,
        Child,
        StyleColor,
        Id,
        Group,
    }

    private static readonly List<Kind> Open = new();
    private static readonly HashSet<string> Warned = new();

    /// <summary>True while the GUI pass runs, between ImGui's new frame and its render.</summary>
    public static bool Active { get; private set; }

    public static int Depth => Open.Count;

    public static void BeginPass()
    {
        Open.Clear();
        Active = true;
    }

    /// <summary>Closes whatever is still open and ends the pass.</summary>
    public static void EndPass()
    {
        if (Open.Count > 0)
        {
            Warn($"The GUI pass ended with {string.Join(", ", Open)} still open; closed them.");
            CloseDownTo(0);
        }
        Active = false;
    }

    public static void Push(Kind kind) => Open.Add(kind);

    /// <summary>Closes the innermost scope of <paramref name="kind"/> and anything opened inside it; false if none is open.</summary>
    public static bool Close(Kind kind)
    {
        var at = Open.LastIndexOf(kind);
        if (at < 0)
        {
            Warn($"{kind} closed without being opened; ignored.");
            return false;
        }
        if (at < Open.Count - 1)
        {
            Warn($"{kind} closed with {string.Join(", ", Open.Skip(at + 1))} still open inside it; closed them first.");
            CloseDownTo(at + 1);
        }
        Open.RemoveAt(at);
        Native(kind);
        return true;
    }

    /// <summary>Pops up to <paramref name="count"/> style colours, but only ones pushed inside the innermost other scope.</summary>
    public static void PopStyleColors(int count)
    {
        var popped = 0;
        while (popped < count && Open.Count > 0 && Open[^1] == Kind.StyleColor)
        {
            Open.RemoveAt(Open.Count - 1);
            popped++;
        }
        if (popped < count)
            Warn($"PopStyleColor({count}) found only {popped} colours pushed in this scope; popped those.");
        if (popped > 0)
            ImGui.PopStyleColor(popped);
    }

    private static void CloseDownTo(int size)
    {
        while (Open.Count > size)
        {
            var kind = Open[^1];
            Open.RemoveAt(Open.Count - 1);
            Native(kind);
        }
    }

    private static void Native(Kind kind)
    {
        switch (kind)
        {
            case Kind.Window:
                ImGui.End();
                break;
            case Kind.Child:
                ImGui.EndChild();
                break;
            case Kind.StyleColor:
                ImGui.PopStyleColor();
                break;
            case Kind.Id:
                ImGui.PopID();
                break;
            case Kind.Group:
                ImGui.EndGroup();
                break;
        }
    }

    // Once per message: a faulty callback repeats its mistake every frame.
    private static void Warn(string message)
    {
        if (Warned.Add(message))
            Log.Warning(message);
    }
}
