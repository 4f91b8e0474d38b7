using Engine.Core;
using Engine.Hosting;

namespace Tests.Shared;

/// <summary>A headless engine with its own data folder, and every process-wide state (the SDK stand-ins' among it) reset before and after the test.</summary>
internal sealed class SdkHost : IDisposable
{
    public SdkHost()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "kesto-sdk-" + Guid.NewGuid().ToString("N"));
        ProcessStatics.ResetAll();
        Host = new HeadlessHost(new EngineOptions { Seed = 1, DataDir = DataDir });
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public string DataDir { get; }

    /// <summary>Game time of the running engine, in seconds.</summary>
    public double Now => Engine.Time.Time;

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public void Dispose()
    {
        ProcessStatics.ResetAll();
        Host.Dispose();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
