using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Kesto;

/// <summary>The game's entry point: parses the options and runs the game in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        var engineOptions = new EngineOptions
        {
            App = KestoApp.Identity,
            Seed = options.Seed ?? Environment.TickCount,
            DataDir = options.DataDir,
            LogToFile = true,
        };
        try
        {
            return options.Headless ? RunHeadless(options, engineOptions) : RunWindow(options, engineOptions);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Kesto stopped");
            return 1;
        }
    }

    private static int RunHeadless(LaunchOptions options, EngineOptions engineOptions)
    {
        using var host = new HeadlessHost(engineOptions);
        KestoApp.Start(host.Engine, options);
        var frames = 0;
        while (options.Frames == 0 || frames < options.Frames)
        {
            host.Step();
            frames++;
        }
        Log.Info($"Ran {frames} frames headless.");
        return 0;
    }

    private static int RunWindow(LaunchOptions options, EngineOptions engineOptions)
    {
        var window = new WindowHostOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        };
        if (options.WindowSize is { } size)
            window = window with { Width = size.Width, Height = size.Height };
        using var host = new WindowHost(engineOptions, window);
        KestoApp.Start(host.Engine, options);
        host.Run();
        Log.Info($"Ran {host.FramesRun} frames in the window.");
        return 0;
    }
}
