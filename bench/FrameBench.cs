/*
 * Measures what one headless engine frame costs when the scene holds many objects that do almost
 * nothing. Run fills a HeadlessHost with Idle behaviours, steps it until the warm-up is over, then
 * times the measured frames one by one while watching allocation and collections. The tick count
 * kept by each Idle is checked afterwards, so a run whose streams stayed silent throws instead of
 * printing figures. The results go to the console and, as one row, to BenchTable.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Engine.Streams;

namespace Bench;

/// <summary>The engine's own cost per frame in the headless host with many idle behaviours and their streams.</summary>
public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";

    public string Description => "headless frame with N idle behaviours (default 10000), each with an every-frame stream and a value watch (args: N frames)";

    public void Run(IReadOnlyList<string> args)
    {
        var behaviours = args.Count > 0 ? int.Parse(args[0]) : 10000;
        var frames = args.Count > 1 ? int.Parse(args[1]) : 1000;
        const int minWarmUp = 300;

        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        for (var i = 0; i < behaviours; i++)
            new SceneObject("idle " + i).AddComponent<Idle>();
        // Warm up long enough (in wall time too) for tiered compilation to replace the first-tier code.
        var warmUp = 0;
        var warmClock = Stopwatch.StartNew();
        // Both limits must be reached. With 0.1 ms frames the two seconds decide, after about
        // 20,000 steps; with 10 ms frames the 300 steps decide, after about three seconds.
        while (warmUp < minWarmUp || warmClock.Elapsed < TimeSpan.FromSeconds(2))
        {
            host.Step();
            warmUp++;
        }

        // Allocated before the counters are read, so the buffer is not charged to the measured
        // frames.
        var times = new long[frames];
        var all = new Stopwatch();
        var gcBefore = GC.CollectionCount(0);
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var totalBefore = GC.GetTotalAllocatedBytes(precise: true);
        all.Start();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Engine.Frame(host.TimeStep);
            times[i] = Stopwatch.GetTimestamp() - t0;
        }
        all.Stop();
        // Read before the tick check, the sort and the printing, whose own allocations would
        // otherwise count as the frames'.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var totalBytes = GC.GetTotalAllocatedBytes(precise: true) - totalBefore;
        var gcs = GC.CollectionCount(0) - gcBefore;

        // Each behaviour's streams must have ticked on every measured frame, or the figures mean nothing.
        var expectedTicks = (long)(warmUp - 1 + frames);
        // The first warm-up frame gives no tick, hence the minus one: 300 warm-up and 1,000
        // measured frames make 1,299 ticks for each behaviour.
        var ticks = SceneObject.FindAll<Idle>().Sum(b => (long)b.Ticks);
        if (ticks != expectedTicks * behaviours)
            throw new InvalidOperationException($"Streams ticked {ticks} times, expected {expectedTicks * behaviours}.");

        Array.Sort(times);
        static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"behaviours         {behaviours} (each: Update, EveryUpdate, ObserveEveryValueChanged)");
        Console.WriteLine($"frames measured    {frames} after {warmUp} warm-up frames");
        Console.WriteLine($"mean per frame     {all.Elapsed.TotalMilliseconds / frames:F4} ms");
        Console.WriteLine($"median per frame   {Ms(times[frames / 2]):F4} ms");
        // Needs the sorted array: of 1,000 frames this is index 990, with nine slower ones above
        // it.
        Console.WriteLine($"p99 per frame      {Ms(times[(int)(frames * 0.99)]):F4} ms");
        Console.WriteLine($"max per frame      {Ms(times[^1]):F4} ms");
        Console.WriteLine($"allocated          {bytes} B on the frame thread ({(double)bytes / frames:F1} B per frame), {totalBytes} B in the process");
        Console.WriteLine($"gen-0 collections  {gcs}");
        var goal = behaviours == 10000 ? "<= 0.12 ms, 0 B" : "-";
        // The goal is set for 10,000 behaviours; another count leaves the verdict null, so the row
        // is not judged.
        bool? met = behaviours == 10000 ? Ms(times[frames / 2]) <= 0.12 && bytes == 0 : null;
        BenchTable.Add(new BenchTable.Row($"frame, {behaviours} idle behaviours", BenchTable.Ms(Ms(times[frames / 2])),
            BenchTable.Ms(Ms(times[(int)(frames * 0.99)])), ((double)bytes / frames).ToString("F1", System.Globalization.CultureInfo.InvariantCulture), goal, met));
    }

    private sealed class Idle : Behaviour
    {
        public int Value { get; set; }

        public int Ticks { get; private set; }

        protected internal override void Start()
        {
            this.EveryUpdate().Subscribe(_ => Ticks++).AddTo(this);
            this.ObserveEveryValueChanged(x => x.Value).Subscribe(_ => { }).AddTo(this);
        }

        // An idle behaviour still has a tick, and changes nothing the value watch reads.
        protected internal override void Update()
        {
        }
    }
}
