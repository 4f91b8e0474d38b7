using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using ImGuiNET;
using Raylib = Raylib_cs.Raylib;

namespace Engine.Gui;

/// <summary>The immediate-mode GUI of the window: its font, input, the per-frame GUI pass and its drawing above everything else.</summary>
/// <remarks>
/// Each frame it feeds the window's pointer, wheel, keys and typed characters to the GUI, runs <c>OnGui</c> of every
/// active behaviour, and draws the result on top of the frame. The font is <see cref="FontPath"/> if set, else the
/// first font file in the content's Fonts folder, else the GUI's built-in Latin font; glyphs cover Japanese. Set the
/// font before the window opens. ImGui's context is process-wide, so only one layer is open at a time.
/// </remarks>
public sealed unsafe class ImGuiLayer : IDrawOverlay
{
    private static ImGuiLayer? openLayer;

    private readonly GameEngine engine;
    private readonly ImGuiInput input = new();
    private IntPtr context;
    private Texture2D? fontTexture;

    internal ImGuiLayer(GameEngine engine)
    {
        this.engine = engine;
        engine.ImGuiLayer = this;
    }

    /// <summary>The TTF or OTF font file to use; set before the window opens.</summary>
    public string? FontPath { get; set; }

    /// <summary>The font size in pixels.</summary>
    public float FontSize { get; set; } = 18f;

    /// <summary>The font file in use once open, or none for the built-in font.</summary>
    public string? LoadedFontPath { get; private set; }

    /// <summary>True from the window's opening until it closes.</summary>
    public bool IsOpen => context != IntPtr.Zero;

    /// <summary>True when the GUI used the pointer in the last frame.</summary>
    public bool WantCaptureMouse { get; private set; }

    /// <summary>True when a GUI text field had the keyboard in the last frame.</summary>
    public bool WantCaptureKeyboard { get; private set; }

    /// <summary>The number of vertices drawn in the last frame, for tests and statistics.</summary>
    public int LastVertexCount { get; private set; }

    /// <summary>True when the loaded font has a glyph for <paramref name="c"/> (not the fallback box).</summary>
    internal bool HasGlyph(char c)
    {
        if (!IsOpen)
            return false;
        ImGui.SetCurrentContext(context);
        var font = ImGui.GetIO().Fonts.Fonts[0];
        return font.FindGlyphNoFallback(c).NativePtr != null;
    }

    void IDrawOverlay.Open() => Open();

    void IDrawOverlay.Draw() => Frame();

    void IDrawOverlay.Close() => Close();

    internal void Open()
    {
        if (IsOpen)
            return;
        if (openLayer != null)
            throw new InvalidOperationException("Another immediate-mode GUI is open; ImGui has one context per process.");
        context = ImGui.CreateContext();
        ImGui.SetCurrentContext(context);
        openLayer = this;
        try
        {
            var io = ImGui.GetIO();
            // No imgui.ini beside the program: window placement is the code's business.
            io.NativePtr->IniFilename = null;
            io.NativePtr->LogFilename = null;
            io.BackendFlags |= ImGuiBackendFlags.HasMouseCursors | ImGuiBackendFlags.RendererHasVtxOffset;
            ImGuiInput.InstallClipboard(io);
            ImGui.StyleColorsDark();
            LoadFont(io);
            BuildFontTexture(io);
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>Runs the GUI pass and draws it; between the start and the end of drawing.</summary>
    internal void Frame()
    {
        if (!IsOpen)
            return;
        ImGui.SetCurrentContext(context);
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        io.DisplayFramebufferScale = Vector2.One;
        io.DeltaTime = Math.Max(Raylib.GetFrameTime(), 1f / 1000f);
        input.Feed(io, engine.Input.TypedText);

        ImGui.NewFrame();
        GuiScopes.BeginPass();
        try
        {
            engine.RunGui();
        }
        finally
        {
            GuiScopes.EndPass();
            ImGui.Render();
        }
        var data = ImGui.GetDrawData();
        LastVertexCount = data.TotalVtxCount;
        ImGuiRenderer.Render(data);
        WantCaptureMouse = io.WantCaptureMouse;
        WantCaptureKeyboard = io.WantCaptureKeyboard;
        input.UpdateCursor(io);
    }

    internal void Close()
    {
        if (context != IntPtr.Zero)
        {
            ImGui.DestroyContext(context);
            context = IntPtr.Zero;
        }
        fontTexture?.Dispose();
        fontTexture = null;
        LoadedFontPath = null;
        WantCaptureMouse = WantCaptureKeyboard = false;
        if (openLayer == this)
            openLayer = null;
    }

    private void LoadFont(ImGuiIOPtr io)
    {
        var path = FontPath ?? FindContentFont(engine.Options.ContentRoot);
        if (path == null)
        {
            Log.Info("No GUI font in content/Fonts; the debug GUI uses its built-in Latin font.");
            io.Fonts.AddFontDefault();
            return;
        }
        var bytes = File.Exists(path) ? File.ReadAllBytes(path) : null;
        if (bytes == null || !LooksLikeFont(bytes))
        {
            // A bad font must not take the game down: the built-in one still shows every Latin log line.
            Log.Error($"The GUI font '{path}' is missing or not a TrueType/OpenType file; using the built-in font.");
            io.Fonts.AddFontDefault();
            return;
        }
        // The atlas owns and frees this copy.
        var data = (IntPtr)ImGui.MemAlloc((uint)bytes.Length);
        bytes.CopyTo(new Span<byte>((void*)data, bytes.Length));
        var config = ImGuiNative.ImFontConfig_ImFontConfig();
        try
        {
            // Thousands of kanji: no horizontal oversampling keeps the atlas to a few megabytes.
            config->OversampleH = 1;
            config->OversampleV = 1;
            config->PixelSnapH = 1;
            config->FontDataOwnedByAtlas = 1;
            var font = io.Fonts.AddFontFromMemoryTTF(data, bytes.Length, FontSize, config, io.Fonts.GetGlyphRangesJapanese());
            if (font.NativePtr == null)
                throw new InvalidOperationException($"The GUI font '{path}' could not be read.");
        }
        finally
        {
            ImGuiNative.ImFontConfig_destroy(config);
        }
        LoadedFontPath = path;
    }

    private void BuildFontTexture(ImGuiIOPtr io)
    {
        io.Fonts.GetTexDataAsRGBA32(out byte* pixels, out var width, out var height, out _);
        if (pixels == null || width <= 0 || height <= 0)
            throw new InvalidOperationException("The GUI font atlas could not be built.");
        var rgba = new ReadOnlySpan<byte>(pixels, width * height * 4).ToArray();
        fontTexture = Texture2D.FromRgba(width, height, rgba);
        io.Fonts.SetTexID((IntPtr)fontTexture.Gpu().Handle.Id);
        io.Fonts.ClearTexData();
    }

    /// <summary>The first font file in the content's Fonts folder, by name, or none.</summary>
    internal static string? FindContentFont(string? contentRoot)
    {
        var root = contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        var folder = Path.Combine(root, "Fonts");
        if (!Directory.Exists(folder))
            return null;
        return Directory.EnumerateFiles(folder)
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }

    /// <summary>True for the signatures of TrueType, OpenType (CFF) and font collections.</summary>
    internal static bool LooksLikeFont(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
            return false;
        var tag = data[..4];
        return tag.SequenceEqual(stackalloc byte[] { 0, 1, 0, 0 }) || tag.SequenceEqual("OTTO"u8) ||
               tag.SequenceEqual("true"u8) || tag.SequenceEqual("ttcf"u8);
    }
}
