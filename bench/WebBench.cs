/*
 * Compares two clients downloading the same generated file from a local nginx, and prints medians,
 * minima, allocation per download and the ratios between them. Run starts the server, writes the
 * file and wraps each client in a local function that returns the body as bytes. Both are warmed
 * up together and then passed to Measure, which appends a time and a byte count to lists owned by
 * Run; Median reduces them for the report. Bodies are compared with the file, so a wrong download
 * ends the run with an exception.
 */
using System.Diagnostics;
using Engine.Web;
using TestServers;

namespace Bench;

/// <summary>A 16 MiB download from the loopback nginx through the engine's web request against a bare HttpClient, in the same run.</summary>
public sealed class WebBench : IBenchmark
{
    public string Name => "web";

    public string Description => "16 MiB from loopback nginx: WebRequest against HttpClient.GetByteArrayAsync, time and bytes allocated (args: rounds MiB)";

    public void Run(IReadOnlyList<string> args)
    {
        if (!NginxServer.Available)
        {
            Console.WriteLine($"skipped: {NginxServer.UnavailableReason}");
            return;
        }
        // Rounds must be at least 1, because Median indexes into its list and throws on an empty
        // one.
        var rounds = args.Count > 0 ? int.Parse(args[0]) : 20;
        var mib = args.Count > 1 ? int.Parse(args[1]) : 16;
        using var nginx = new NginxServer();
        var file = new byte[mib * 1024 * 1024];
        // The fixed seed gives the same file contents in repeated runs.
        new Random(1).NextBytes(file);
        var url = nginx.WriteFile("big.bin", file);
        using var bare = new HttpClient();

        byte[] ViaWebRequest()
        {
            using var request = WebRequest.Get(url);
            request.SendBlocking(TimeSpan.FromMinutes(1));
            if (request.Result != WebRequestResult.Success)
                throw new InvalidOperationException(request.Error);
            return request.Bytes!;
        }

        byte[] ViaHttpClient() => bare.GetByteArrayAsync(url).GetAwaiter().GetResult();

        // Warm-up: connections open, code compiled past its first tier.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(2))
        {
            Check(ViaWebRequest(), file);
            Check(ViaHttpClient(), file);
        }

        var engineTimes = new List<double>();
        var bareTimes = new List<double>();
        var engineBytes = new List<long>();
        var bareBytes = new List<long>();
        for (var i = 0; i < rounds; i++)
        {
            // Alternating, so drift on a shared machine falls on both sides alike.
            Measure(ViaWebRequest, file, engineTimes, engineBytes);
            Measure(ViaHttpClient, file, bareTimes, bareBytes);
        }

        var engineMedian = Median(engineTimes);
        var bareMedian = Median(bareTimes);
        Console.WriteLine($"file               {file.Length} bytes, {rounds} rounds each, alternating, after warm-up");
        Console.WriteLine($"WebRequest         median {engineMedian:F2} ms, min {engineTimes.Min():F2} ms, {Median(engineBytes.Select(b => (double)b).ToList()) / file.Length:F3}× the file allocated per download");
        Console.WriteLine($"HttpClient         median {bareMedian:F2} ms, min {bareTimes.Min():F2} ms, {Median(bareBytes.Select(b => (double)b).ToList()) / file.Length:F3}× the file allocated per download");
        Console.WriteLine($"time ratio         {engineMedian / bareMedian:F3} (goal ≤ 1.2)");
        Console.WriteLine($"bytes ratio        {Median(engineBytes.Select(b => (double)b).ToList()) / file.Length:F3} of the file size (goal ≤ 1.5)");
    }

    private static void Measure(Func<byte[]> download, byte[] file, List<double> times, List<long> bytes)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Counts allocations on all threads of the process, because a download may do part of its
        // work on pool threads.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var t0 = Stopwatch.GetTimestamp();
        var data = download();
        var elapsed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // The elapsed time is already taken, so the cost of this precise count stays out of it.
        bytes.Add(GC.GetTotalAllocatedBytes(precise: true) - before);
        times.Add(elapsed);
        // Comparing comes after both readings, so it adds to neither.
        Check(data, file);
    }

    private static void Check(byte[] data, byte[] file)
    {
        if (!data.AsSpan().SequenceEqual(file))
            throw new InvalidOperationException("The download differs from the file.");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        // With 20 rounds this averages sorted[9] and sorted[10]; with 21 it takes sorted[10].
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
