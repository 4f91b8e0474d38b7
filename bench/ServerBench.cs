using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Hosting;
using GameServer;
using Kesto;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using TestServers;
using ZQ.Network;

namespace Bench;

/// <summary>The game server under concurrent clients that speak through the framework's own request and response chains.</summary>
/// <remarks>
/// Each client logs in and submits a score, again and again (a login is a PBKDF2 check and a session written; a
/// submit a score written and two rank counts). First as fast as 48 clients go (the maximum), then paced at 70 % of
/// that maximum with the latency counted from each pair's planned start, so a stalled server cannot hide its queue.
/// Against: a Kestrel endpoint in this process doing the same verify, decode and encode with no database; one server
/// on SQLite; one on PostgreSQL; two on one PostgreSQL behind nginx. Servers run as their own processes.
/// <c>server faults [MINUTES]</c> is the load-and-faults run: two instances on PostgreSQL behind nginx at 70 % for
/// MINUTES (default 10), one instance killed with SIGKILL at 40 % and started again at 50 %, the database stopped at
/// 70 % for 5 s; it counts 5xx answers outside the outage, accounts lost, nginx's own errors, and judges the
/// survivor's memory by its resident size from the end of the warm-up to the end, with the managed heap and the GC's
/// committed memory beside it. <c>server steady [MINUTES]</c> is the same run with no faults.
/// </remarks>
public sealed class ServerBench : IBenchmark
{
    private const string Key = "bench-server-initial-key-0123456789-abcdef";
    private const int MaxClients = 48;
    private static readonly TimeSpan Phase = TimeSpan.FromSeconds(10);

    public string Name => "server";

    public string Description => "game server commands/s and p99 (login + submit through the client's chains): no-database endpoint, SQLite, PostgreSQL, two behind nginx; `faults [MINUTES]`: the load-and-faults run; `steady [MINUTES]`: the same with no faults";

    public void Run(IReadOnlyList<string> args)
    {
        if (!PostgresCluster.Available || !NginxServer.Available)
        {
            Console.WriteLine("skipped: the server benchmark needs PostgreSQL and nginx (" + PostgresCluster.UnavailableReason + "; " + NginxServer.UnavailableReason + ")");
            return;
        }
        var content = Path.Combine(Path.GetTempPath(), "zq-server-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Resources"));
        File.WriteAllText(Path.Combine(content, "Resources", NetworkConfig.ConfigName + ".json"), """{"isConnectServer":false}""");
        var config = Path.Combine(content, "net.json");
        File.WriteAllText(config, new JsonObject
        {
            ["networkType"] = 0,
            ["settingList"] = new JsonArray(new JsonObject { ["networkType"] = 0, ["initialSharedKey"] = Key }),
        }.ToJsonString());
        try
        {
            using var host = new HeadlessHost(new EngineOptions { ContentRoot = content, DataDir = Path.Combine(content, "data"), Seed = 1 });
            // Read once here: the clients' api blocks read them from many threads.
            _ = NetworkManager.Config.Platform;
            _ = NetworkManager.ClientVersion;
            if (args.Count > 0 && args[0] is "faults" or "steady")
            {
                var minutes = args.Count > 1 && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 10;
                Faults(config, TimeSpan.FromMinutes(minutes), faults: args[0] == "faults").GetAwaiter().GetResult();
            }
            else
            {
                Throughput(config, content).GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    private static async Task Throughput(string config, string folder)
    {
        var results = new List<(string Name, Load Max, Load Paced)>();
        await using (var endpoint = await Endpoint.Start())
            results.Add(await Measure("endpoint, no database", [endpoint.Url]));
        using (var sqlite = Start(config, "sqlite:" + Path.Combine(folder, "bench.db")))
            results.Add(await Measure("SQLite, 1 server", [sqlite.Url]));
        using var cluster = new PostgresCluster(durable: true);
        using (var one = Start(config, "postgres:" + cluster.CreateDatabase()))
            results.Add(await Measure("PostgreSQL, 1 server", [one.Url]));
        var db = "postgres:" + cluster.CreateDatabase();
        using (var a = Start(config, db))
        using (var b = Start(config, db))
        using (var nginx = NginxServer.Balancer(a.Port, b.Port))
            results.Add(await Measure("PostgreSQL, 2 servers behind nginx", [nginx.BaseUrl]));

        Console.WriteLine($"{"setup",-36} {"max cmd/s",10} {"p99 at max",11} {"70% cmd/s",10} {"p50",8} {"p99",8} {"errors",7}");
        foreach (var (name, max, paced) in results)
        {
            if (max.Errors + paced.Errors > 0)
                Console.WriteLine($"{name}: failures (HTTP status/result code): {max.FailureKinds}; {paced.FailureKinds}");
            Console.WriteLine($"{name,-36} {max.PerSecond,10:F0} {max.P99,9:F1}ms {paced.PerSecond,10:F0} {paced.P50,6:F1}ms {paced.P99,6:F1}ms {max.Errors + paced.Errors,7}");
            BenchTable.Add(new BenchTable.Row($"server: {name}, max", $"{max.PerSecond:F0} cmd/s", BenchTable.Ms(max.P99), "-", "-", null));
            BenchTable.Add(new BenchTable.Row($"server: {name}, at 70 %", $"{paced.PerSecond:F0} cmd/s", BenchTable.Ms(paced.P99), "-", "p99 <= 20 ms", paced.P99 <= 20));
        }
        var endpointMax = results[0].Max.PerSecond;
        var pgOne = results[2].Max.PerSecond;
        var pgTwo = results[3].Max.PerSecond;
        Console.WriteLine($"PostgreSQL, 1 server / endpoint: {pgOne / endpointMax:P0} (goal >= 50 %); 2 servers / 1: {pgTwo / pgOne:F2}x (goal >= 1.6x)");
        BenchTable.Add(new BenchTable.Row("server: PostgreSQL 1 server / endpoint", $"{pgOne / endpointMax:P0}", "-", "-", ">= 50 %", pgOne / endpointMax >= 0.5));
        BenchTable.Add(new BenchTable.Row("server: 2 servers / 1 on PostgreSQL", $"{pgTwo / pgOne:F2}x", "-", "-", ">= 1.6x", pgTwo / pgOne >= 1.6));
    }

    private static async Task<(string, Load, Load)> Measure(string name, string[] urls)
    {
        var clients = await Clients(urls[0], 256);
        var max = await Closed(clients.Take(MaxClients).ToList(), Phase);
        var paced = await Paced(clients, max.PerSecond * 0.7 / 2, Phase, null);
        return (name, max, paced);
    }

    private static async Task Faults(string config, TimeSpan length, bool faults)
    {
        using var cluster = new PostgresCluster(durable: true);
        var db = "postgres:" + cluster.CreateDatabase();
        var a = Start(config, db);
        using var b = Start(config, db);
        using var nginx = NginxServer.Balancer(a.Port, b.Port);
        try
        {
            var clients = await Clients(nginx.BaseUrl, 256);
            var max = await Closed(clients.Take(MaxClients).ToList(), Phase);
            var pairs = max.PerSecond * 0.7 / 2;
            Console.WriteLine($"maximum {max.PerSecond:F0} cmd/s; running {length.TotalMinutes:F1} min at {pairs * 2:F0} cmd/s (70 %){(faults ? "" : " with no faults")}");
            var started = DateTime.UtcNow;
            var outage = new Outage();
            var memory = new List<MemorySample>();
            var notes = new List<string>();
            using var stop = new CancellationTokenSource();
            var faulting = !faults ? Task.CompletedTask : Task.Run(async () =>
            {
                await Until(started + length * 0.4);
                a.Signal(9);
                notes.Add($"{Minute(started):F1} min: server A killed (SIGKILL)");
                await Until(started + length * 0.5);
                a.Dispose();
                a = ServerProcess.StartOn(config, db, a.Port, ServerArgs);
                notes.Add($"{Minute(started):F1} min: server A started again: {await a.WaitListening(TimeSpan.FromSeconds(30))}");
                await Until(started + length * 0.7);
                outage.From = DateTime.UtcNow;
                cluster.Stop();
                notes.Add($"{Minute(started):F1} min: database stopped; /readyz of B: {await Status(b.Url + "readyz")}");
                await Task.Delay(5000);
                cluster.Start();
                var back = DateTime.UtcNow;
                while (await Status(b.Url + "readyz") != 200 && DateTime.UtcNow - back < TimeSpan.FromSeconds(60))
                    await Task.Delay(100);
                notes.Add($"{Minute(started):F1} min: database back; ready again after {(DateTime.UtcNow - back).TotalSeconds:F1} s");
                outage.To = DateTime.UtcNow.AddSeconds(3);
            });
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    memory.Add(await MemorySample.Of(b, Minute(started)));
                    try
                    {
                        await Task.Delay(TimeSpan.FromSeconds(10), stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                }
            });
            var load = await Paced(clients, pairs, length, outage);
            await faulting;
            await stop.CancelAsync();
            await sampler;

            var lost = new List<string>();
            foreach (var (uid, pwd) in load.Accounts)
            {
                var check = new BenchClient(b.Url);
                check.UseAccount(uid, pwd);
                // A transport failure or a 503 of the check itself is tried again; anything but an answered login is a
                // lost account.
                var result = await check.Login();
                for (var retry = 0; retry < 3 && result is not (200, _) && result.Code is -1 or 0; retry++)
                {
                    await Task.Delay(1000);
                    result = await check.Login();
                }
                if (result is not (200, 0))
                    lost.Add($"{uid} ({result.Status}/{result.Code})");
            }
            foreach (var n in notes)
                Console.WriteLine(n);
            Console.WriteLine($"commands {load.Count}, {load.PerSecond:F0}/s, p50 {load.P50:F1} ms, p99 {load.P99:F1} ms; 5xx outside the database outage {load.ServerErrors}, 5xx during it {load.OutageErrors}, other failures {load.Errors - load.ServerErrors - load.OutageErrors}");
            if (load.Errors > 0)
                Console.WriteLine($"failures (HTTP status/result code): {load.FailureKinds}");
            if (load.TimedFailures.Length > 0)
                Console.WriteLine($"answered failures, minutes from the start of the paced run: {load.TimedFailures}");
            Console.WriteLine($"nginx's own errors, by kind: {BalancerErrors(nginx, outage)}");
            if (lost.Count > 0)
                Console.WriteLine("lost: " + string.Join(", ", lost.Take(20)));
            Console.WriteLine($"accounts made {load.Accounts.Count}, lost {lost.Count}");
            Console.WriteLine("server B, every minute: " + string.Join("; ", memory.Where((_, i) => i % 6 == 0)));

            // Judged by resident size from the end of the warm-up (code compiled, pools and caches filled) to the end,
            // with the managed heap and the GC's committed memory beside it, so native growth shows apart from managed.
            var warm = memory.FirstOrDefault(m => m.Minute >= WarmUp(length)) ?? memory[0];
            var last = memory[^1];
            var peak = memory.MaxBy(m => m.RssKb)!;
            var growth = warm.RssKb > 0 ? (double)last.RssKb / warm.RssKb - 1 : 0;
            Console.WriteLine($"server B memory, after warm-up ({warm.Minute:F1} min) / at the RSS peak ({peak.Minute:F1} min) / at the end: "
                + $"RSS {warm.RssKb / 1024} / {peak.RssKb / 1024} / {last.RssKb / 1024} MB ({growth:+0.0%;-0.0%} warm-up to end), "
                + $"anonymous {warm.AnonKb / 1024} / {peak.AnonKb / 1024} / {last.AnonKb / 1024} MB, "
                + $"managed heap {warm.HeapMb} / {peak.HeapMb} / {last.HeapMb} MB (highest {memory.Max(m => m.HeapMb)} MB), "
                + $"GC committed {warm.CommittedMb} / {peak.CommittedMb} / {last.CommittedMb} MB");
            var name = faults ? "server faults" : "server steady";
            BenchTable.Add(new BenchTable.Row($"{name}: 5xx outside the outage", load.ServerErrors.ToString(CultureInfo.InvariantCulture), BenchTable.Ms(load.P99), "-", "0", load.ServerErrors == 0));
            BenchTable.Add(new BenchTable.Row($"{name}: accounts lost", $"{lost.Count} of {load.Accounts.Count}", "-", "-", "0", lost.Count == 0));
            BenchTable.Add(new BenchTable.Row($"{name}: survivor RSS, warm-up to end",
                $"{growth:+0.0%;-0.0%} ({warm.RssKb / 1024} → {last.RssKb / 1024} MB; heap {warm.HeapMb} → {last.HeapMb} MB)", "-", "-", "flat (<= 10 %)", growth <= 0.10));
        }
        finally
        {
            a.Dispose();
        }
    }

    /// <summary>When the warm-up ends, in minutes: 15 % of the run, within one and two minutes, and before the first fault at 40 %.</summary>
    private static double WarmUp(TimeSpan length) => Math.Min(Math.Clamp(length.TotalMinutes * 0.15, 1, 2), length.TotalMinutes * 0.3);

    /// <summary>The balancer's own error lines by what nginx said, during the database outage and at other times: a server that closes connections shows apart from one that answers 503.</summary>
    private static string BalancerErrors(NginxServer nginx, Outage outage)
    {
        // "2027/01/04 00:12:00 [error] 12#12: *345 no live upstreams while connecting to upstream, client: …"
        var lines = nginx.ErrorLog().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => Regex.Match(l, @"^(\S+ \S+) \[(\w+)\] [^*]*\*\d+ (.+?)(?: while |, client:|$)"))
            .Where(m => m.Success)
            .Select(m => (At: DateTime.ParseExact(m.Groups[1].Value, "yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal).ToUniversalTime(),
                Kind: Regex.Replace($"{m.Groups[2].Value}: {m.Groups[3].Value}", @"\(\d+: ", "(")))
            .ToList();
        // The log's clock is in whole seconds: a line in the outage's first or last second counts as in it.
        string Of(IEnumerable<string> kinds) => string.Join("; ", kinds.GroupBy(k => k).OrderByDescending(g => g.Count()).Take(6).Select(g => $"{g.Count()}× {g.Key}")) is { Length: > 0 } t ? t : "none";
        bool During(DateTime at) => outage.From is { } from && at >= from.AddSeconds(-1) && at <= (outage.To ?? DateTime.MaxValue);
        return $"during the database outage {Of(lines.Where(l => During(l.At)).Select(l => l.Kind))}; at other times {Of(lines.Where(l => !During(l.At)).Select(l => l.Kind))}";
    }

    /// <summary>A server's memory at one moment: resident and anonymous size from /proc, managed heap, GC committed and threads from its /metrics.</summary>
    private sealed record MemorySample(double Minute, long RssKb, long AnonKb, long HeapMb, long CommittedMb, long Threads)
    {
        public static async Task<MemorySample> Of(ServerProcess server, double minute)
        {
            var page = await MetricsPage(server.Url);
            long Mb(string metric) => (long)(Metric(page, metric) / (1024 * 1024));
            return new MemorySample(minute, ProcKb(server.Id, "status", "VmRSS:"), ProcKb(server.Id, "smaps_rollup", "Anonymous:"),
                Mb("dotnet_total_memory_bytes"), Mb("dotnet_gc_committed_bytes"), (long)Metric(page, "process_num_threads"));
        }

        public override string ToString() => $"{Minute:F0} min RSS {RssKb / 1024} MB (anonymous {AnonKb / 1024}), heap {HeapMb} MB, GC committed {CommittedMb} MB, {Threads} threads";
    }

    private static double Minute(DateTime started) => (DateTime.UtcNow - started).TotalMinutes;

    private static async Task Until(DateTime when)
    {
        var wait = when - DateTime.UtcNow;
        if (wait > TimeSpan.Zero)
            await Task.Delay(wait);
    }

    private static async Task<int> Status(string url)
    {
        try
        {
            using var response = await BenchClient.Http.GetAsync(url);
            return (int)response.StatusCode;
        }
        catch (HttpRequestException)
        {
            return 0;
        }
    }

    /// <summary>A server's /metrics page; empty when it cannot be read.</summary>
    private static async Task<string> MetricsPage(string url)
    {
        try
        {
            return await BenchClient.Http.GetStringAsync(url + "metrics");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return "";
        }
    }

    /// <summary>A gauge's value on a /metrics page; 0 when it is not there.</summary>
    private static double Metric(string page, string name)
    {
        var line = page.Split('\n').FirstOrDefault(l => l.StartsWith(name + " ", StringComparison.Ordinal));
        return line != null && double.TryParse(line[(name.Length + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>A "Name:   N kB" figure of /proc/PID/FILE; 0 when the process is gone.</summary>
    private static long ProcKb(int pid, string file, string name)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/{file}").FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal));
            return line == null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    // Every submit raises the client's best a moment after the last, which the stage table would refuse as too quick.
    private static readonly string[] ServerArgs = ["--stage-table", "none"];

    private static ServerProcess Start(string config, string db) => ServerProcess.StartOn(config, db, 0, ServerArgs);

    /// <summary>Clients with an account each, made through <paramref name="url"/> before the clock starts.</summary>
    private static async Task<List<BenchClient>> Clients(string url, int count)
    {
        var clients = Enumerable.Range(0, count).Select(_ => new BenchClient(url)).ToList();
        foreach (var batch in clients.Chunk(16))
            await Task.WhenAll(batch.Select(c => c.Enter()));
        return clients;
    }

    /// <summary>Every client plays login + submit as fast as answers come, for <paramref name="length"/>.</summary>
    private static async Task<Load> Closed(List<BenchClient> clients, TimeSpan length)
    {
        var load = new Load();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(async c =>
        {
            while (clock.Elapsed < length)
            {
                var t = Stopwatch.GetTimestamp();
                var login = await c.Login();
                load.Add(login, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                // A 503 also carries result code 0: only an answered login has a session to submit with.
                if (login is not (200, 0))
                    continue;
                t = Stopwatch.GetTimestamp();
                load.Add(await c.Submit(), Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }));
        load.Seconds = clock.Elapsed.TotalSeconds;
        return load;
    }

    /// <summary>Login + submit pairs started at <paramref name="pairsPerSecond"/>, each on a free client, latency from the planned start; one pair in twenty makes a new account first.</summary>
    private static async Task<Load> Paced(List<BenchClient> clients, double pairsPerSecond, TimeSpan length, Outage? outage)
    {
        var load = new Load { Outage = outage };
        var free = new ConcurrentQueue<BenchClient>(clients);
        var running = new List<Task>();
        var clock = Stopwatch.StartNew();
        var interval = 1.0 / pairsPerSecond;
        var url = clients[0].Url;
        for (long n = 0; clock.Elapsed < length; n++)
        {
            var planned = n * interval;
            var wait = planned - clock.Elapsed.TotalSeconds;
            if (wait > 0.001)
                await Task.Delay(TimeSpan.FromSeconds(wait));
            var fresh = outage != null && n % 20 == 0;
            BenchClient? client;
            while (!free.TryDequeue(out client))
                await Task.Delay(1);
            running.Add(Task.Run(async () =>
            {
                if (fresh)
                {
                    var newcomer = new BenchClient(url);
                    if (await newcomer.Enter())
                        load.Accounts.Add((newcomer.Uid!, newcomer.Pwd!));
                }
                var login = await client.Login();
                load.Add(login, (clock.Elapsed.TotalSeconds - planned) * 1000);
                // Without a session the submit could only be refused; the pair ends with its failed login (a 503 also
                // carries result code 0).
                if (login is (200, 0))
                {
                    var t = Stopwatch.GetTimestamp();
                    load.Add(await client.Submit(), Stopwatch.GetElapsedTime(t).TotalMilliseconds, client.HasSession ? "submit " : "submit without a session ");
                }
                free.Enqueue(client);
            }));
            if (running.Count > 4096)
            {
                await Task.WhenAll(running);
                running.Clear();
            }
        }
        await Task.WhenAll(running);
        load.Seconds = clock.Elapsed.TotalSeconds;
        return load;
    }

    /// <summary>What a load run saw: answers, latencies, failures by kind, the accounts it made.</summary>
    private sealed class Load
    {
        private readonly ConcurrentBag<double> latencies = [];
        private readonly ConcurrentDictionary<(int, int), int> failures = new();

        /// <summary>The failures by HTTP status and result code, for the log.</summary>
        public string FailureKinds => string.Join(", ", failures.OrderByDescending(f => f.Value).Select(f => $"{f.Value}× {f.Key.Item1}/{f.Key.Item2}"));
        private readonly ConcurrentQueue<string> when = new();
        private long errors, serverErrors, outageErrors, count, timedFailures;

        /// <summary>When the clock of the run started, for the times of the failures.</summary>
        public DateTime Begun { get; init; } = DateTime.UtcNow;

        /// <summary>The first failures that were answers (not 5xx, not a transport failure), with when they came.</summary>
        public string TimedFailures => string.Join(", ", when);

        public Outage? Outage { get; init; }

        public ConcurrentBag<(string Uid, string Pwd)> Accounts { get; } = [];

        public double Seconds { get; set; }

        public long Count => count;

        public long Errors => errors;

        public long ServerErrors => serverErrors;

        public long OutageErrors => outageErrors;

        public double PerSecond => count / Math.Max(Seconds, 0.001);

        public double P50 => Percentile(0.50);

        public double P99 => Percentile(0.99);

        public void Add((int Status, int Code) result, double ms, string what = "")
        {
            Interlocked.Increment(ref count);
            latencies.Add(ms);
            if (result is (200, 0))
                return;
            Interlocked.Increment(ref errors);
            failures.AddOrUpdate(result, 1, (_, n) => n + 1);
            if (result.Status < 500)
            {
                // Failures that are not the server being away are rare; when they came tells which fault caused them.
                if (result.Status != 0 && Interlocked.Increment(ref timedFailures) <= 20)
                    when.Enqueue($"{what}{result.Status}/{result.Code} at {(DateTime.UtcNow - Begun).TotalMinutes:F2} min{(Outage?.Contains(DateTime.UtcNow) == true ? " (in the outage)" : "")}");
                return;
            }
            if (Outage?.Contains(DateTime.UtcNow) == true)
                Interlocked.Increment(ref outageErrors);
            else
                Interlocked.Increment(ref serverErrors);
        }

        private double Percentile(double p)
        {
            var sorted = latencies.ToArray();
            if (sorted.Length == 0)
                return 0;
            Array.Sort(sorted);
            return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        }
    }

    /// <summary>When the database was away: from its stop until a few seconds after the server was ready again.</summary>
    private sealed class Outage
    {
        public DateTime? From { get; set; }

        public DateTime? To { get; set; }

        public bool Contains(DateTime now) => From is { } from && now >= from && (To is not { } to || now <= to);
    }

    /// <summary>A client on the framework's chains: its own session, encoder and decoder, the way the network manager keeps them.</summary>
    private sealed class BenchClient
    {
        public static readonly HttpClient Http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = TimeSpan.FromSeconds(30) };
        private readonly NetworkActivity activity = new(Key);
        private readonly RequestEncoderWithNetworkActivity<CommandBase.RequestBodyBase> encoder;
        private readonly IResponseDecoder decoder;
        private readonly string device = Guid.NewGuid().ToString("D");
        private int score;

        public BenchClient(string url)
        {
            Url = url;
            encoder = new RequestEncoderWithNetworkActivity<CommandBase.RequestBodyBase>(activity, NetworkManager.BuildEncoder);
            decoder = NetworkManager.BuildDecoder(activity, 1024 * 1024);
        }

        public string Url { get; }

        public string? Uid { get; private set; }

        public string? Pwd { get; private set; }

        /// <summary>Whether the client holds a session now (its requests carry one).</summary>
        public bool HasSession => !string.IsNullOrEmpty(activity.SessionId);

        public void UseAccount(string uid, string pwd) => (Uid, Pwd) = (uid, pwd);

        public async Task<bool> Enter()
        {
            try
            {
                return await Gate() is (200, 0) && await Entry() is (200, 0);
            }
            catch (HttpRequestException)
            {
                return false;
            }
        }

        public async Task<(int Status, int Code)> Gate()
        {
            activity.Initialize(Key);
            var body = new GateOpen().Request;
            body.SetRequired();
            ((GateOpen.RequestBody.ApiData)body.Api!).uuid = device;
            return await Send<GateOpen.ResponseBody>("gate/open", body);
        }

        public async Task<(int Status, int Code)> Login()
        {
            activity.Initialize(Key);
            var body = new UserLogin.RequestBody(new UserLogin.RequestBody.UserData { uid = Uid ?? "", pwd = Pwd ?? "" });
            body.Api = new UserLogin.RequestBody.ApiData();
            return await Send<UserLogin.ResponseBody>("user/login", body);
        }

        public async Task<(int Status, int Code)> Submit()
        {
            var body = new ScoreSubmit(++score, 1).Request;
            body.SetRequired();
            return await Send<ScoreSubmit.ResponseBody>("score/submit", body);
        }

        private async Task<(int Status, int Code)> Entry()
        {
            var body = new UserEntry().Request;
            body.SetRequired();
            ((UserEntry.RequestBody.ApiData)body.Api!).uuid = device;
            var result = await Send<UserEntry.ResponseBody>("user/entry", body);
            return result;
        }

        private async Task<(int Status, int Code)> Send<T>(string api, CommandBase.RequestBodyBase body) where T : CommandBase.ResponseBodyBase
        {
            var encoded = encoder.Encode(body);
            using var request = new HttpRequestMessage(HttpMethod.Post, Url + api + "/") { Content = new ByteArrayContent(encoded.GetBody()) };
            foreach (var (name, value) in encoded.GetHeaders())
                request.Headers.TryAddWithoutValidation(name, value);
            HttpResponseMessage response;
            try
            {
                response = await Http.SendAsync(request);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return (0, -1);
            }
            using (response)
            {
                var bytes = await response.Content.ReadAsByteArrayAsync();
                var headers = response.Headers.ToDictionary(h => h.Key, h => h.Value.First(), StringComparer.Ordinal);
                var code = headers.TryGetValue(NetworkResponse.ResultKey, out var text) && int.TryParse(text, CultureInfo.InvariantCulture, out var c) ? c : -1;
                if (response.StatusCode != HttpStatusCode.OK || code != 0)
                    return ((int)response.StatusCode, code);
                try
                {
                    var answer = decoder.Decode(new SimpleHttpData(bytes, headers)).Get<T>();
                    if (answer?.Data is { } data)
                    {
                        activity.Update(data.shared_key, data.sessionid, answer.timestamp);
                        if (data.uid.Length > 0)
                            (Uid, Pwd) = (data.uid, data.pwd);
                    }
                }
                catch (NetworkException)
                {
                    return ((int)response.StatusCode, -2);
                }
                return (200, 0);
            }
        }
    }

    /// <summary>A Kestrel endpoint in this process that verifies, decodes and answers each command as the server does, with no database.</summary>
    private sealed class Endpoint : IAsyncDisposable
    {
        private readonly WebApplication app;

        private Endpoint(WebApplication app, string url)
        {
            this.app = app;
            Url = url;
        }

        public string Url { get; }

        public static async Task<Endpoint> Start()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var app = builder.Build();
            app.MapPost("/{**api}", Answer);
            await app.StartAsync();
            var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features
                .GetRequiredFeature<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>().Addresses.First();
            return new Endpoint(app, address.TrimEnd('/') + "/");
        }

        public async ValueTask DisposeAsync() => await app.DisposeAsync();

        private static async Task Answer(HttpContext context)
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer);
            var body = buffer.ToArray();
            var code = 0;
            JsonObject data = [];
            if (!ServerCodec.Verify(context.Request.Headers["hash"].FirstOrDefault(), Key, body) || ServerCodec.Decode(Key, body) is not { } json || JsonNode.Parse(json) is not JsonObject request)
                code = GameServerHost.BadRequest;
            else if (request["user"]?["best_score"] is { } best)
                data = new JsonObject { ["rank"] = 1, ["ranked"] = 1, ["best_score"] = (int)best, ["display_name"] = "Pancake #0001" };
            else
                data = new JsonObject { ["sessionid"] = "", ["shared_key"] = "", ["uid"] = "1", ["pwd"] = "bench" };
            var sent = ServerCodec.Encode(Key, new JsonObject { ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(), ["message"] = "", ["data"] = data }.ToJsonString());
            context.Response.Headers["ZQF_RESULT"] = code.ToString(CultureInfo.InvariantCulture);
            context.Response.Headers["ZQFHASH"] = ServerCodec.Sign(Key, sent);
            context.Response.ContentLength = sent.Length;
            await context.Response.Body.WriteAsync(sent);
        }
    }
}
