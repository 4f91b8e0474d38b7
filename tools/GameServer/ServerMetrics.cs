/*
 * Counts and times answered commands, and holds gauges for sessions and GC memory, all in a
 * registry made by the constructor so that two instances never share a series. Observe feeds the
 * counter and the histogram together. The gauges are only created here; their values are set from
 * outside through the properties.
 */
using System.Globalization;
using Prometheus;

namespace GameServer;

/// <summary>The server's Prometheus metrics, in a registry of its own per instance.</summary>
internal sealed class ServerMetrics
{
    private readonly Counter commands;
    private readonly Histogram latency;

    public ServerMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        // The process's memory, GC and thread figures beside the server's own, so a leak shows on the same page.
        DotNetStats.Register(Registry);
        var factory = Metrics.WithCustomRegistry(Registry);
        commands = factory.CreateCounter("gameserver_commands_total", "Commands answered, by api and result code (negative: the HTTP status sent instead).",
            new CounterConfiguration { LabelNames = ["api", "result"] });
        // Bucket bounds double from 0.5 ms; the fourteenth is 0.0005 × 2^13 = 4.096 s, so slower
        // commands count only in the +Inf bucket.
        latency = factory.CreateHistogram("gameserver_command_duration_seconds", "Time from a command's arrival to its answer.",
            new HistogramConfiguration { LabelNames = ["api"], Buckets = Histogram.ExponentialBuckets(0.0005, 2, 14) });
        OpenSessions = factory.CreateGauge("gameserver_open_sessions", "Sessions open in the database, read at each scrape.");
        CachedSessions = factory.CreateGauge("gameserver_cached_sessions", "Sessions this instance holds in its cache, read at each scrape.");
        GcCommitted = factory.CreateGauge("dotnet_gc_committed_bytes", "Memory the GC had committed for the managed heap at its last collection, read at each scrape.");
    }

    public CollectorRegistry Registry { get; }

    public Gauge OpenSessions { get; }

    public Gauge CachedSessions { get; }

    public Gauge GcCommitted { get; }

    public void Observe(string api, int result, double seconds)
    {
        // Label values go by position, in the order of LabelNames. The invariant culture keeps the
        // minus sign of a negative result the same on every machine.
        commands.WithLabels(api, result.ToString(CultureInfo.InvariantCulture)).Inc();
        latency.WithLabels(api).Observe(seconds);
    }
}
