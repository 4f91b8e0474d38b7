/*
 * Stores one package of random bytes in a temporary download cache, then times two ways of
 * checking it in each round. The first blocks the calling thread; the second starts a task and
 * steps a headless host until it completes, recording the slowest step. Both use a new cache
 * object on the same folder, so they check the same stored file. Medians and maxima go to the
 * console only.
 */
using System.Diagnostics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Web;

namespace Bench;

/// <summary>The first check of a large cached package: hashed on the calling thread against off the frame, with the longest frame while it runs.</summary>
public sealed class CacheCheckBench : IBenchmark
{
    public string Name => "cachecheck";

    public string Description => "first cache check of a 64 MiB package: IsCached on the frame against IsCachedAsync, and the longest frame meanwhile (args: rounds MiB)";

    public void Run(IReadOnlyList<string> args)
    {
        // Must be at least 1: with no samples, the median has no element to pick.
        var rounds = args.Count > 0 ? int.Parse(args[0]) : 10;
        var mib = args.Count > 1 ? int.Parse(args[1]) : 64;
        var root = Directory.CreateTempSubdirectory("kesto-cachecheck-").FullName;
        try
        {
            using var host = new HeadlessHost(new EngineOptions { Seed = 1, DataDir = root });
            const string url = "http://127.0.0.1:9/big.pkg";
            var version = Hash128.Compute("big");
            // The product is an int, so the size has to stay below 2048 MiB.
            var data = new byte[mib * 1024 * 1024];
            new Random(1).NextBytes(data);
            var folder = Path.Combine(root, "bench-cache");
            new DownloadCache(folder).Store(url, version, data);
            // Drops this method's reference to the buffer, so it need not stay in memory during
            // the timing.
            data = [];

            var onFrame = new List<double>();
            var offFrame = new List<double>();
            var longestFrame = new List<double>();
            for (var i = 0; i < rounds; i++)
            {
                // A fresh cache object remembers no earlier check, as after a start-up: the file is hashed again.
                var watch = Stopwatch.StartNew();
                if (!new DownloadCache(folder).IsCached(url, version))
                    throw new InvalidOperationException("the stored package does not count as cached");
                onFrame.Add(watch.Elapsed.TotalMilliseconds);

                var cache = new DownloadCache(folder, host.Engine.MainThread);
                watch.Restart();
                var answer = cache.IsCachedAsync(url, version);
                double longest = 0;
                // The cache was given the host's main thread, so the loop keeps stepping frames
                // while it waits, instead of blocking on the task.
                while (!answer.IsCompleted)
                {
                    var frame = Stopwatch.StartNew();
                    host.Step();
                    longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
                    // Outside the frame's stopwatch but inside the round's: the pauses count
                    // towards the off-frame time, not the longest frame.
                    Thread.Sleep(1);
                }
                offFrame.Add(watch.Elapsed.TotalMilliseconds);
                longestFrame.Add(longest);
                if (!answer.GetAwaiter().GetResult())
                    throw new InvalidOperationException("the off-frame check did not find the package");
            }
            Console.WriteLine($"cachecheck: {mib} MiB, {rounds} rounds, file in the page cache after the first store");
            Console.WriteLine($"  IsCached on the calling thread (the frame before):  median {Median(onFrame):0.0} ms, max {onFrame.Max():0.0} ms");
            Console.WriteLine($"  IsCachedAsync, until the answer on the main thread: median {Median(offFrame):0.0} ms, max {offFrame.Max():0.0} ms");
            Console.WriteLine($"  longest frame while it ran:                         median {Median(longestFrame):0.00} ms, max {longestFrame.Max():0.00} ms");
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before its data folder is
            // deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        // An even count takes the upper middle value: 10 rounds give index 5, the sixth smallest.
        return sorted[sorted.Length / 2];
    }
}
