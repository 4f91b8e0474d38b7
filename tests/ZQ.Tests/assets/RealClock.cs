using System.Diagnostics;
using Engine.Hosting;

namespace ZQ.Tests.assets;

/// <summary>Runs frames that take as long as the real time between them, so time-outs in frame time match a real server's pace.</summary>
internal static class RealClock
{
    /// <summary>Steps until <paramref name="condition"/> holds after a frame; false when <paramref name="seconds"/> of real time pass first.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var now = clock.Elapsed;
            host.TimeStep = (float)Math.Max((now - last).TotalSeconds, 1e-4);
            last = now;
            host.Step();
            if (condition())
                return true;
            Thread.Sleep(3);
        }
        return false;
    }
}
