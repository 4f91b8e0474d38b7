using Engine.Hosting;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>Runs frames in real time until a request is done, as the game's loop would.</summary>
internal static class WebTestSupport
{
    internal static void RunUntilDone(this HeadlessHost host, WebRequest request, double seconds = 10) =>
        host.RunUntil(() => request.IsDone, seconds);

    internal static void RunUntil(this HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
                throw new TimeoutException($"Not done within {seconds} s.");
            host.Step();
            Thread.Sleep(2);
        }
    }
}
