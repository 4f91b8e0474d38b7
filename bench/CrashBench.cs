using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Web;
using Kesto;
using TestServers;
using ZQ.Tool;

namespace Bench;

/// <summary>Kills the headless game under the bot with SIGKILL at random moments, starts it again, and checks what it left.</summary>
/// <remarks>Not part of <c>all</c>: each kill is a real start of the game. Goal: no record lost, no cache entry wrong.</remarks>
public sealed class CrashBench : IBenchmark
{
    public string Name => "crash";

    public string Description => "SIGKILL the headless bot game at random moments (saves, log rotations, package downloads) and check the save record and the download cache after each. Args: [KILLS] [SEED]";

    public void Run(IReadOnlyList<string> args)
    {
        var kills = args.Count > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        var seed = args.Count > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var clock = Stopwatch.StartNew();
        var figures = CrashRun.Run(kills, seed, Console.Out);
        Console.WriteLine(figures.Summary());
        foreach (var problem in figures.Problems.Take(20))
            Console.WriteLine("  " + problem);
        var met = figures.RecordsLost == 0 && figures.CacheEntriesWrong == 0 && figures.Problems.Count == 0;
        BenchTable.Add(new BenchTable.Row($"crash: {figures.Kills} kills in {clock.Elapsed.TotalMinutes:F1} min", $"{figures.RecordsLost} records lost", "-", "-", "0 lost, 0 cache entries wrong", met));
        Console.WriteLine(met ? "goal met" : "goal NOT met");
    }
}

/// <summary>The kill-and-restart loop of the crash bench, also run with a few kills by the tests.</summary>
public static class CrashRun
{
    private static readonly Regex Saved = new(@"Progress saved: level (\d+), best (\d+)\.", RegexOptions.Compiled);

    /// <summary>What a run found.</summary>
    public sealed class Figures
    {
        public int Kills;
        public int Restarts;
        public int RecordsLost;
        public int CacheEntriesWrong;
        public int CacheEntriesChecked;
        public int KillsNearSave;
        public int KillsAtStoreWrite;
        public int KillsAfterRotation;
        public int KillsDuringDownload;
        public int HighestLevel;
        public List<string> Problems { get; } = [];

        public string Summary() => string.Create(CultureInfo.InvariantCulture,
            $"kills {Kills}, restarts {Restarts}, records lost {RecordsLost}, cache entries wrong {CacheEntriesWrong} of {CacheEntriesChecked} checked; " +
            $"kills within 50 ms of a save {KillsNearSave}, the moment the store's log grew {KillsAtStoreWrite}, with a rotated log {KillsAfterRotation}, with a package download under way {KillsDuringDownload}; highest level {HighestLevel}");
    }

    /// <summary>Runs <paramref name="kills"/> kills of the game in a fresh data folder, with a content server on loopback nginx when it is installed.</summary>
    public static Figures Run(int kills, int seed, TextWriter progress)
    {
        var root = Directory.CreateTempSubdirectory("kesto-crash-").FullName;
        var figures = new Figures();
        var random = new Random(seed);
        NginxServer? nginx = null;
        try
        {
            var data = Path.Combine(root, "data");
            var cache = Path.Combine(root, "cache");
            string? contentServer = null;
            if (NginxServer.Available && PackSources() is { } sources)
            {
                nginx = new NginxServer();
                PackNextVersion(sources, nginx.Root, root);
                // The rate-limited path, so that a kill often lands in the middle of a download.
                contentServer = nginx.BaseUrl + "slow/";
            }
            else
            {
                progress.WriteLine("  no content server (nginx or the package sources missing): kills during downloads are not tried");
            }

            var (level, best) = (1, 0);
            for (var i = 0; i < kills; i++)
            {
                var downloads = contentServer != null && i % 2 == 1;
                if (downloads && random.Next(2) == 0)
                {
                    // From nothing half the time; else the parts a kill left are resumed.
                    DeleteFolder(Path.Combine(data, "DownloadCache"));
                    DeleteFolder(cache);
                }
                var rotating = i % 5 == 4;
                if (rotating)
                    GrowLogToTheEdge(data);
                var (saved, nearSave, atWrite, downloading, early) = StartAndKill(data, cache, downloads ? contentServer : null, random);
                if (early != null)
                {
                    figures.Problems.Add($"kill {i + 1}: {early}");
                    continue;
                }
                figures.Kills++;
                if (nearSave)
                    figures.KillsNearSave++;
                if (atWrite)
                    figures.KillsAtStoreWrite++;
                if (rotating && File.Exists(Path.Combine(data, "kesto.log.1")))
                    figures.KillsAfterRotation++;
                if (downloading)
                    figures.KillsDuringDownload++;
                // The floor: what a start read, and every save the run said it made.
                level = Math.Max(level, saved.Level);
                best = Math.Max(best, saved.Best);

                var record = ReadRecord(data);
                if (record.Problem != null || record.Level < level || record.Best < best)
                {
                    figures.RecordsLost++;
                    figures.Problems.Add($"kill {i + 1}: the record reads level {record.Level}, best {record.Best} (at least {level}, {best} were saved){(record.Problem == null ? "" : ": " + record.Problem)}");
                }
                level = Math.Max(level, record.Level);
                best = Math.Max(best, record.Best);
                figures.HighestLevel = level;

                foreach (var folder in new[] { Path.Combine(data, "DownloadCache"), cache })
                {
                    var (checkedEntries, wrong) = CheckCache(folder);
                    figures.CacheEntriesChecked += checkedEntries;
                    figures.CacheEntriesWrong += wrong.Count;
                    figures.Problems.AddRange(wrong.Select(w => $"kill {i + 1}: {w}"));
                }
                if ((i + 1) % 25 == 0)
                    progress.WriteLine($"  {i + 1} kills: {figures.Summary()}");
            }

            // The last start is left to finish: the game must still come up on what the kills left.
            figures.Restarts = figures.Kills;
            var last = StartToEnd(data, cache);
            if (last != null)
                figures.Problems.Add("the start after the last kill: " + last);
            return figures;
        }
        finally
        {
            nginx?.Dispose();
            DeleteFolder(root);
        }
    }

    private static string KestoDll => Path.Combine(AppContext.BaseDirectory, "Kesto.dll");

    private static ProcessStartInfo GameStart(string data, string cache, string? contentServer, int? frames)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(KestoDll);
        foreach (var a in new[] { "--headless", "--autoplay", "--data-dir", data })
            info.ArgumentList.Add(a);
        if (frames is { } n)
        {
            info.ArgumentList.Add("--frames");
            info.ArgumentList.Add(n.ToString(CultureInfo.InvariantCulture));
        }
        if (contentServer != null)
        {
            info.ArgumentList.Add("--content-server");
            info.ArgumentList.Add(contentServer);
            info.ArgumentList.Add("--content-version");
            info.ArgumentList.Add("2");
        }
        info.Environment["XDG_CACHE_HOME"] = cache;
        return info;
    }

    /// <summary>One start, killed with SIGKILL after a random time: the last save it told of, and what it was doing.</summary>
    private static ((int Level, int Best) Saved, bool NearSave, bool AtStoreWrite, bool Downloading, string? Early) StartAndKill(string data, string cache, string? contentServer, Random random)
    {
        using var game = Process.Start(GameStart(data, cache, contentServer, null))!;
        var gate = new object();
        var saved = (Level: 0, Best: 0);
        TimeSpan? lastSave = null;
        var clock = Stopwatch.StartNew();
        var tail = new Queue<string>();
        void OnLine(string? line)
        {
            if (line == null)
                return;
            lock (gate)
            {
                tail.Enqueue(line);
                if (tail.Count > 5)
                    tail.Dequeue();
                if (Saved.Match(line) is { Success: true } m)
                {
                    saved = (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                    lastSave = clock.Elapsed;
                }
            }
        }
        game.ErrorDataReceived += (_, e) => OnLine(e.Data);
        game.OutputDataReceived += (_, e) => OnLine(e.Data);
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        // Boot takes about a second; the bot levels up every ten pancakes from there.
        var wait = TimeSpan.FromMilliseconds(300 + random.Next(3500));
        // Downloads on loopback are short: half the time, the kill waits for one to begin and lands inside it.
        var inDownload = contentServer != null && random.Next(2) == 0;
        var afterPart = TimeSpan.FromMilliseconds(random.Next(40));
        TimeSpan? partSeen = null;
        // Else, half the time, the kill lands the moment the store's write-ahead log changes: a save is being written.
        var atWrite = !inDownload && random.Next(2) == 0;
        var wal = Path.Combine(data, "device.db-wal");
        var walLength = WalLength(wal);
        var walChanged = false;
        while (clock.Elapsed < wait && (partSeen == null || clock.Elapsed - partSeen < afterPart) && !walChanged)
        {
            if (game.WaitForExit(inDownload || atWrite ? 1 : 50))
                return (saved, false, false, false, $"the game exited on its own with {game.ExitCode}: {string.Join(" | ", tail)}");
            if (inDownload && partSeen == null && Downloading(data, cache))
                partSeen = clock.Elapsed;
            if (atWrite)
            {
                var now = WalLength(wal);
                walChanged = now != walLength && walLength >= 0 && clock.Elapsed > TimeSpan.FromMilliseconds(300);
                walLength = now;
            }
        }
        var downloading = Downloading(data, cache);
        game.Kill(entireProcessTree: true);
        game.WaitForExit();
        lock (gate)
            return (saved, lastSave is { } at && clock.Elapsed - at < TimeSpan.FromMilliseconds(50), walChanged, downloading, null);
    }

    private static long WalLength(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : -1;
        }
        catch (IOException)
        {
            return -1;
        }
    }

    /// <summary>A start left to run a few seconds of frames and end by itself; none when it did, else what went wrong.</summary>
    private static string? StartToEnd(string data, string cache)
    {
        using var game = Process.Start(GameStart(data, cache, null, 120))!;
        var errors = game.StandardError.ReadToEndAsync();
        game.StandardOutput.ReadToEnd();
        if (!game.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            game.Kill(entireProcessTree: true);
            return "no end within a minute";
        }
        return game.ExitCode == 0 ? null : $"exit {game.ExitCode}: {errors.Result.Trim()}";
    }

    /// <summary>Whether a download's part file is there: the kill lands in the middle of one.</summary>
    private static bool Downloading(string data, string cache) =>
        new[] { Path.Combine(data, "DownloadCache"), cache }.Any(f =>
            Directory.Exists(f) && Directory.EnumerateFiles(f, "*.part", SearchOption.AllDirectories).Any());

    /// <summary>The game's own record, read as the game reads it, in an engine of this process on the killed game's folder.</summary>
    private static (int Level, int Best, string? Problem) ReadRecord(string data)
    {
        var console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            using var lines = Log.Capture();
            using var host = new HeadlessHost(new EngineOptions { App = KestoApp.Identity, DataDir = data, LockDataFolder = true, Seed = 1 });
            var stored = ZQ.JsonSaveData<UserSaveData>.IsExist;
            var record = UserSaveData.Load();
            var trouble = lines.Messages(LogLevel.Error).Concat(lines.Messages(LogLevel.Warning)).FirstOrDefault();
            if (!host.Engine.Store.KeepsChanges)
                trouble ??= "the store opens in memory only";
            // Nothing read is written back: the next start must find the file as the kill left it.
            return (record.Level, record.BestScore, trouble ?? (stored ? null : "no record stored"));
        }
        finally
        {
            Log.WriteToConsole = console;
        }
    }

    /// <summary>Every entry of the cache in <paramref name="folder"/> that counts by its record (file there, size matching) but whose bytes do not match its hash.</summary>
    private static (int Checked, List<string> Wrong) CheckCache(string folder)
    {
        var wrong = new List<string>();
        var count = 0;
        if (!Directory.Exists(folder))
            return (0, wrong);
        var cache = new DownloadCache(folder);
        foreach (var meta in Directory.EnumerateFiles(folder, "*.meta", SearchOption.AllDirectories))
        {
            CacheRecord? record;
            try
            {
                record = JsonSerializer.Deserialize<CacheRecord>(File.ReadAllBytes(meta));
            }
            catch (JsonException e)
            {
                wrong.Add($"{meta}: a record that does not read ({e.Message})");
                continue;
            }
            if (record is not { Url: not null, Version: not null, Hash: not null } || !Hash128.TryParse(record.Version, out var version))
            {
                wrong.Add($"{meta}: an incomplete record");
                continue;
            }
            if (!cache.HasRecord(record.Url, version))
                continue;
            count++;
            var dataFile = Path.ChangeExtension(meta, ".data");
            using var stream = File.OpenRead(dataFile);
            var hash = Hash128.Compute(stream);
            if (hash.ToString() != record.Hash)
                wrong.Add($"{dataFile} counts as {record.Url} but its hash is {hash}, not {record.Hash}");
        }
        return (count, wrong);
    }

    private sealed record CacheRecord(string? Url, string? Version, long Size, string? Hash);

    /// <summary>Writes the log to a few hundred bytes short of its rotation size, so the start's first lines move it aside.</summary>
    private static void GrowLogToTheEdge(string data)
    {
        Directory.CreateDirectory(data);
        var log = Path.Combine(data, "kesto.log");
        var size = File.Exists(log) ? new FileInfo(log).Length : 0;
        var target = Log.DefaultMaxFileBytes - 300;
        if (size >= target)
            return;
        using var file = new FileStream(log, FileMode.Append, FileAccess.Write);
        var line = System.Text.Encoding.ASCII.GetBytes(new string('.', 99) + "\n");
        for (var left = target - size; left > 0; left -= line.Length)
            file.Write(line, 0, (int)Math.Min(line.Length, left));
    }

    /// <summary>The game's package sources, when this runs inside the repository.</summary>
    private static string? PackSources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var packs = Path.Combine(dir.FullName, "src", "Kesto", "content", "packs");
            if (File.Exists(Path.Combine(dir.FullName, "Kesto.slnx")) && Directory.Exists(packs))
                return packs;
        }
        return null;
    }

    /// <summary>Packs version 2 of the packages, every look retitled so that each one is new to the game, into the server's root.</summary>
    private static void PackNextVersion(string sources, string serverRoot, string scratch)
    {
        var copy = Path.Combine(scratch, "packs-v2");
        foreach (var file in Directory.GetFiles(sources, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(sources, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            if (Path.GetFileName(file) is "look.json" or "backdrop.json")
                File.WriteAllText(target, Regex.Replace(File.ReadAllText(target), "\"title\"\\s*:\\s*\"([^\"]*)\"", "\"title\": \"$1 v2\""));
        }
        var platform = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";
        var error = new StringWriter();
        var code = ToolMain.Run(["pack", "--src", copy, "--out", serverRoot, "--folder", "AssetBundles", "--version", "2", "--platform", platform],
            new ToolConsole(new StringWriter(), error, false));
        if (code != 0)
            throw new InvalidOperationException($"Packing the content server's packages failed: {error}");
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
