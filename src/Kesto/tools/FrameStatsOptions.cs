using System.ComponentModel;
using Engine.Core;
using Sdk.DebugConsole;
using ZQ;

namespace Kesto;

/// <summary>The frame rate and frame time in the debug console, averaged over half a second of real time.</summary>
/// <remarks>Read-only options: the open console reads them every frame, which is what advances the average.</remarks>
public sealed class FrameStatsOptions
{
    /// <summary>The console category of the readout.</summary>
    public const string Category = "Performance";

    private const double Window = 0.5;

    private double windowStart = -1;
    private int framesAtStart;
    private double fps;
    private double frameMs;

    /// <summary>The shared instance.</summary>
    public static FrameStatsOptions Current { get; private set; } = new();

    static FrameStatsOptions() => ProcessStatics.Register(() => Current = new());

    /// <summary>Frames a second over the last half second.</summary>
    [Category(Category)]
    [DisplayName("FPS")]
    public double Fps
    {
        get
        {
            Sample();
            return Math.Round(fps, 1);
        }
    }

    /// <summary>The mean real time of a frame over the last half second, milliseconds.</summary>
    [Category(Category)]
    [DisplayName("Frame ms")]
    public double FrameMs
    {
        get
        {
            Sample();
            return Math.Round(frameMs, 2);
        }
    }

    /// <summary>Registers <see cref="Current"/> with the debug console, in debug builds; the start-up hook.</summary>
    public static void OnStartup()
    {
        if (BasicConfig.Instance.IsDebugMode)
            DevConsole.AddOptionContainer(Current);
    }

    private void Sample()
    {
        var time = GameEngine.Current.Time;
        var now = time.UnscaledTime;
        if (windowStart < 0 || now < windowStart)
        {
            windowStart = now;
            framesAtStart = time.FrameCount;
            return;
        }
        var elapsed = now - windowStart;
        if (elapsed < Window)
            return;
        var frames = time.FrameCount - framesAtStart;
        if (frames > 0)
        {
            fps = frames / elapsed;
            frameMs = elapsed * 1000.0 / frames;
        }
        windowStart = now;
        framesAtStart = time.FrameCount;
    }
}
