using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Engine;
using ZQ.AssetBundle;

namespace Bench;

/// <summary>Reading a custom manifest of 100,000 packages against a bare gunzip and reader pass over the same bytes; all dependencies of every package.</summary>
/// <remarks>
/// The manifest is built once with a fixed seed, in three tiers as a title's packages are: shared packages, mid-level
/// ones on a few shared ones, content packages on a mid-level one and shared ones (about three dependencies each). The bare pass gunzips the file and reads every item with a <see cref="BinaryReader"/>
/// (names and hashes as strings), so the difference is what the manifest adds: the trailer and bounds checks, the
/// name hashes, the hash parsing, the cycle check and the map. Each figure is the median of several runs after a warm-up.
/// </remarks>
public sealed class ManifestBench : IBenchmark
{
    private const int Runs = 9;

    public string Name => "manifest";

    public string Description => "ms to read a 100,000-package custom manifest vs bare gunzip + BinaryReader; GetAllDependencies over every package";

    public void Run(IReadOnlyList<string> args)
    {
        var count = args.Count > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        var bytes = Build(count);
        var manifest = new CustomAssetBundleManifest(bytes);
        var references = manifest.InfoDic.Values.Sum(i => i.Dependencies.Length);
        Console.WriteLine($"{count} packages, {references} dependency references ({(double)references / count:0.00} each), file {bytes.Length} bytes");

        // Warm-up of both sides.
        Bare(bytes);
        _ = new CustomAssetBundleManifest(bytes);

        var bare = new List<double>();
        var load = new List<double>();
        for (var run = 0; run < Runs; run++)
        {
            var sw = Stopwatch.StartNew();
            Bare(bytes);
            bare.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            manifest = new CustomAssetBundleManifest(bytes);
            load.Add(sw.Elapsed.TotalMilliseconds);
        }
        var bareMs = Median(bare);
        var loadMs = Median(load);
        Console.WriteLine($"bare gunzip + BinaryReader   {bareMs,8:0.00} ms (best {bare.Min():0.00})");
        Console.WriteLine($"CustomAssetBundleManifest    {loadMs,8:0.00} ms (best {load.Min():0.00})   ratio {loadMs / bareMs:0.00} (goal <= 2)");

        var names = manifest.GetAllAssetBundles();
        var walks = new List<double>();
        long total = 0;
        for (var run = 0; run < 3; run++)
        {
            total = 0;
            var sw = Stopwatch.StartNew();
            foreach (var name in names)
                total += manifest.GetAllDependencies(name).Length;
            walks.Add(sw.Elapsed.TotalMilliseconds);
        }
        var walkMs = Median(walks);
        Console.WriteLine($"GetAllDependencies, every package: {walkMs:0.0} ms in all, {walkMs * 1000 / names.Length:0.00} us each, {(double)total / names.Length:0.0} dependencies each on average");
    }

    private static byte[] Build(int count)
    {
        // Three tiers, as a title's packages are: shared packages without dependencies, mid-level packages on a few
        // shared ones, and content packages on a mid-level one and a couple of shared ones.
        var random = new Random(20261224);
        var manifest = new CustomAssetBundleManifest();
        var names = new string[count];
        var shared = Math.Max(1, count / 100);
        var middle = Math.Max(shared + 1, count / 10);
        for (var i = 0; i < count; i++)
        {
            names[i] = $"title/{i % 97:00}/pkg{i:000000}";
            var deps = new HashSet<string>();
            if (i >= shared)
            {
                var n = i < middle ? 1 + random.Next(3) : 3;
                if (i >= middle)
                    deps.Add(names[shared + random.Next(middle - shared)]);
                while (deps.Count < n)
                    deps.Add(names[random.Next(shared)]);
            }
            manifest.Add(names[i], deps.ToArray(), Hash128.Compute(names[i]), 1000 + i, i % 3 == 0);
        }
        return manifest.ToBytes();
    }

    private static void Bare(byte[] bytes)
    {
        using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var reader = new BinaryReader(new BufferedStream(gzip, 1 << 16), Encoding.UTF8);
        var n = reader.ReadInt32();
        var names = new string[n];
        for (var i = 0; i < n; i++)
            names[i] = reader.ReadString();
        var counts = new int[n];
        long references = 0;
        for (var i = 0; i < n; i++)
            references += counts[i] = reader.ReadInt32();
        var deps = new string[n][];
        for (var i = 0; i < n; i++)
        {
            deps[i] = new string[counts[i]];
            for (var k = 0; k < counts[i]; k++)
                deps[i][k] = names[reader.ReadInt32()];
        }
        var hashes = new string[n];
        for (var i = 0; i < n; i++)
            hashes[i] = reader.ReadString();
        var sizes = new long[n];
        for (var i = 0; i < n; i++)
            sizes[i] = reader.ReadInt64();
        var flags = new bool[n];
        for (var i = 0; i < n; i++)
            flags[i] = reader.ReadByte() != 0;
        if (names.Length + hashes.Length + sizes.Length + flags.Length + deps.Length == 0 && references < 0)
            Console.WriteLine("unreachable");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
