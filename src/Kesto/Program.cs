using System.Runtime.InteropServices;
using Cli;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;

namespace Kesto;

/// <summary>The game's entry point: parses the options and runs the game in a window or headless.</summary>
public static class Program
{
    /// <summary>
    /// Written by the signal handler and read by the main thread after the run, hence volatile;
    /// null means that no signal came.
    /// </summary>
    private static volatile string? stopSignal;

    static Program() => ProcessStatics.Register(() => stopSignal = null);

    public static int Main(string[] args) =>
        CommandLineRunner.Run(LaunchOptions.Command(Start), args, Console.Out, Console.Error, "Kesto");

    private static int Start(LaunchOptions options)
    {
        try
        {
            options.CheckScreenshotPath();
        }
        catch (FormatException e)
        {
            return CommandLineRunner.Refuse(Console.Error, "Kesto", "Kesto", e.Message);
        }
        foreach (var warning in options.Warnings())
            Console.Error.WriteLine("Kesto: " + warning);
        if (!options.Headless && DisplayCheck.WhyNoWindow() is { } noWindow)
            return NoWindow(noWindow);

        var engineOptions = new EngineOptions
        {
            App = KestoApp.Identity,
            Seed = options.Seed ?? Environment.TickCount,
            DataDir = options.DataDir,
            LogToFile = true,
            LockDataFolder = true,
        };
        try
        {
            return Run(options, engineOptions);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"{e.Message} Close it first, or give this one its own folder with --data-dir.");
            return 1;
        }
        catch (NoWindowException e)
        {
            return NoWindow(e.Message);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Kesto stopped");
            return 1;
        }
    }

    private static int NoWindow(string why)
    {
        Console.Error.WriteLine($"{why} Play without a window with --headless, or under a virtual screen: xvfb-run -a dotnet run --project src/Kesto");
        return 1;
    }

    /// <summary>SIGTERM and SIGINT end the run after the current frame, so the store is flushed on the way out.</summary>
    private static IDisposable[] OnStopSignals(Action stop)
    {
        void Handle(PosixSignalContext context)
        {
            // Cancels the signal's default action, which would end the process before the host is
            // disposed.
            context.Cancel = true;
            stopSignal = context.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT";
            stop();
        }
        return [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle)];
    }

    private static void DisposeAll(IDisposable[] all)
    {
        foreach (var d in all)
            d.Dispose();
    }

    private static void SayStopped()
    {
        if (stopSignal is { } signal)
            Log.Info($"Stopped by {signal}; progress saved.");
    }

    /// <summary>Runs the game in the host the options ask for, until its frames are done, the window closes or a stop signal comes.</summary>
    private static int Run(LaunchOptions options, EngineOptions engineOptions)
    {
        IGameHost? running = null;
        var signals = OnStopSignals(() => running?.RequestStop());
        try
        {
            using (var host = CreateHost(options, engineOptions))
            {
                running = host;
                ContentCheck.Run(host.Engine.Folders.ContentPath);
                KestoApp.Start(host.Engine, options);
                host.Run(options.Frames, options.ScreenshotPath);
                Log.Info($"Ran {host.FramesRun} frames {(options.Headless ? "headless" : "in the window")}.");
                if (options.Headless)
                    SaySummary(Summary(host.FramesRun));
            }
            SayStopped();
            return 0;
        }
        finally
        {
            DisposeAll(signals);
        }
    }

    private static void SaySummary(string line)
    {
        try
        {
            Console.WriteLine(line);
        }
        catch (IOException e)
        {
            // A full or closed output loses only this line; the run itself went well.
            Log.Warning($"The summary could not be written to standard output: {e.Message}");
        }
    }

    /// <summary>The headless run's result in one line, so a run shows how it went without its log.</summary>
    private static string Summary(int frames)
    {
        // Before the game scene has loaded the record the model holds nothing; the record itself is the truth then.
        var model = MainGameModel.HasInstance ? MainGameModel.Instance : null;
        var loaded = model is { Level: > 0 };
        var save = loaded ? null : GameManager.LoadedSaveData;
        var best = loaded ? model!.BestScore : save?.BestScore;
        var level = loaded ? model!.Level : save?.Level;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Kesto: {frames} frames, {model?.GamesPlayed ?? 0} games played, best score {best?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none yet"}, level {level?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none yet"}");
    }

    private static IGameHost CreateHost(LaunchOptions options, EngineOptions engineOptions)
    {
        if (options.Headless)
            return new HeadlessHost(engineOptions);
        var window = new WindowHostOptions { Multisampling = options.Multisampling };
        if (options.WindowSize is { } size)
            window = window with { Width = size.Width, Height = size.Height };
        return new WindowHost(engineOptions, window);
    }
}
