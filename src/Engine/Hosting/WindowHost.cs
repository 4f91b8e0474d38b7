using Engine.Core;
using Engine.Diagnostics;
using Engine.Gui;
using Engine.Platform;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>Runs the engine in a desktop window, paced to the target frame rate.</summary>
/// <remarks>
/// F11 toggles full screen. When the window loses the focus it had, game time and sound pause until it returns.
/// Closing the window ends the loop cleanly; the engine is disposed (and the device store flushed) on the way out.
/// </remarks>
public sealed class WindowHost : IGameHost
{
    private readonly WindowHostOptions options;
    private bool hadFocus;
    private int pacedTo = -1;
    private volatile bool stopRequested;
    private int lastFrame;
    private string? screenshotPath;

    /// <summary>Creates the engine; the window opens in <see cref="Run"/>.</summary>
    public WindowHost(EngineOptions engineOptions, WindowHostOptions options)
    {
        this.options = options;
        Engine = new GameEngine(engineOptions with { Headless = false });
        Engine.Screen.Resize(options.Width, options.Height);
        ImGuiLayer = new ImGuiLayer(Engine);
        Pipeline = new DrawPipeline(Engine, ImGuiLayer);
        Engine.UiLayer.Add(() => global::Engine.UI.UiRenderer.Draw(Engine));
        hostDraw = () => Draw?.Invoke(Engine);
    }

    // Made once: a lambda at the call would be a new delegate every frame.
    private readonly Action hostDraw;

    public GameEngine Engine { get; }

    /// <summary>Draws each frame: the 3D scene, the host's <see cref="Draw"/> hook, the UI layers, then the debug GUI.</summary>
    public DrawPipeline Pipeline { get; }

    /// <summary>The immediate-mode GUI that the pipeline draws above the UI layers.</summary>
    public ImGuiLayer ImGuiLayer { get; }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>True while a window is open.</summary>
    public static bool IsWindowOpen => Raylib.IsWindowReady();

    /// <summary>Raised once the window is open, before the first frame (renderers create their GPU resources here).</summary>
    public event Action<GameEngine>? WindowOpened;

    /// <summary>Raised each frame while drawing, after the 3D scene and before the UI layers and the debug GUI.</summary>
    public event Action<GameEngine>? Draw;

    /// <summary>Raised before the window closes.</summary>
    public event Action<GameEngine>? WindowClosing;

    /// <summary>Opens the window and runs frames until it is closed, a stop is requested or <paramref name="frames"/> have run (0: no limit); the last frame's picture goes to <paramref name="screenshotPath"/> when given.</summary>
    public void Run(int frames, string? screenshotPath = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        lastFrame = frames == 0 ? 0 : FramesRun + frames;
        this.screenshotPath = screenshotPath;
        OpenWindow(options, options.Title ?? Engine.Options.App.WindowTitle);
        try
        {
            OpenPipeline();
            WindowOpened?.Invoke(Engine);
            while (!Raylib.WindowShouldClose() && !stopRequested)
            {
                RunFrame(options.FixedStep);
                if (lastFrame > 0 && FramesRun >= lastFrame)
                    break;
            }
            WindowClosing?.Invoke(Engine);
        }
        finally
        {
            Pipeline.Close();
            CloseWindow();
        }
    }

    /// <summary>Opens the process's one window; the window tests share it across engines.</summary>
    /// <remarks>A program checks <see cref="DisplayCheck.WhyNoWindow"/> first: without a display raylib crashes here.</remarks>
    /// <exception cref="NoWindowException">The window opened without an OpenGL context.</exception>
    internal static void OpenWindow(WindowHostOptions options, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling of the window's own: the draw pipeline multisamples into a target of its own when asked,
        // which it can choose once the graphics device is known (raylib keeps window flags for the process's life).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, title);
        if (!Raylib.IsWindowReady())
            throw new NoWindowException("The window could not be opened with an OpenGL context.");
        // Esc belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    /// <summary>Makes the pipeline's GPU resources in the open window and chooses its multisampling for the graphics device.</summary>
    internal void OpenPipeline()
    {
        Pipeline.Open();
        var renderer = GlInfo.Renderer();
        Engine.GraphicsDeviceName = renderer ?? "unknown";
        Pipeline.Multisampled = Multisamples(options.Multisampling, renderer);
        Log.Info($"Graphics device: {Engine.GraphicsDeviceName}; multisampling {(Pipeline.Multisampled ? "on" : "off")}");
    }

    /// <summary>Whether <paramref name="mode"/> multisamples on the graphics device named <paramref name="renderer"/>.</summary>
    internal static bool Multisamples(Multisampling mode, string? renderer) => mode switch
    {
        Multisampling.On => true,
        Multisampling.Off => false,
        _ => !GlInfo.IsSoftware(renderer),
    };

    /// <summary>Closes the window; GPU handles made in it are dead from here on.</summary>
    internal static void CloseWindow()
    {
        GpuContext.ContextClosing();
        Raylib.CloseWindow();
    }

    /// <summary>Runs one frame in the open window: the engine's frame, then the drawing.</summary>
    /// <param name="deltaTime">The frame time the engine is given; none takes the real one (the benchmark steps a fixed one, so the game plays as headless).</param>
    internal void RunFrame(float? deltaTime = null)
    {
        if (pacedTo != Engine.Time.TargetFrameRate)
        {
            pacedTo = Engine.Time.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, pacedTo));
        }
        var screen = Engine.Screen;
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
            screen.FullScreen = !screen.FullScreen;
        if (screen.FullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            Raylib.ToggleBorderlessWindowed();

        var focused = Raylib.IsWindowFocused();
        if (focused)
            hadFocus = true;
        Engine.Time.IsPaused = hadFocus && !focused;

        Engine.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Engine.Frame(deltaTime ?? (FramesRun == 0 ? GameTime.FixedDeltaTime : Raylib.GetFrameTime()));
        FramesRun++;

        var last = lastFrame > 0 && FramesRun >= lastFrame;
        Pipeline.DrawFrame(hostDraw, last && screenshotPath != null ? SaveScreenTo(screenshotPath) : null);
    }

    // Apart from RunFrame: a captured local there would allocate its closure on every frame, not only the last.
    private static Action SaveScreenTo(string path) => () => ScreenCapture.SaveScreen(path);

    /// <summary>Ends <see cref="Run"/> after the current frame; safe from any thread (a signal handler).</summary>
    public void RequestStop() => stopRequested = true;

    public void Dispose() => Engine.Dispose();
}
