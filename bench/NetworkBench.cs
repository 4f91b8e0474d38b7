/*
 * Times the network client's encoder and decoder against hand-written calls to the same
 * primitives. Run sets up a temporary content folder and a headless host, then calls Measure,
 * which prepares one body, one signed answer and a delegate for each side. Report passes each pair
 * through Time, which alternates the two sides, and Mean does the actual timing and allocation
 * counting. RawEncode and RawDecode must keep the layout and key use of the client's stages,
 * because the decoder under test reads an answer that RawEncode made.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Hosting;
using Engine.Serialization;
using ZQ.Network;

namespace Bench;

/// <summary>A 4 KB request body through the network client's full encode chain and its answer through the full decode chain, against the raw primitives on the same bytes.</summary>
/// <remarks>
/// Chains: JSON → AES-256-CBC → Base64 → gzip → HMAC-SHA256 (with the header map and the Share stages), and
/// signature check → gunzip (trailer checked) → Base64 → AES → JSON read into the response type. Raw: the same
/// AES, Base64, gzip and HMAC calls on the same bytes, without JSON and without the stages. Each figure is the median
/// of the runs' mean microseconds per round trip, after a warm-up; bytes allocated per round trip on this thread.
/// </remarks>
public sealed class NetworkBench : IBenchmark
{
    /// <summary>
    /// Forty ASCII characters: the first 32 give the 32-byte AES key and the whole string keys the
    /// HMAC, so a text shorter than 32 would make the slice throw.
    /// </summary>
    private const string Key = "bench-shared-key-of-forty-characters-000";
    /// <summary>
    /// Odd, so that Runs / 2 is the true middle: index 4 of nine sorted values.
    /// </summary>
    private const int Runs = 9;
    /// <summary>
    /// A quarter of this, 500, is the warm-up count; below 4 that would be 0 and the integer
    /// division in Mean would throw.
    /// </summary>
    private const int RoundTrips = 2000;

    public string Name => "network";

    public string Description => "µs and bytes per round trip of a 4 KB body: request and response chains vs raw AES, HMAC, gzip, Base64";

    public void Run(IReadOnlyList<string> args)
    {
        var content = Path.Combine(Path.GetTempPath(), "zq-net-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Resources"));
        File.WriteAllText(Path.Combine(content, "Resources", NetworkConfig.ConfigName + ".json"), """{"isConnectServer":false}""");
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it was given.
            using var host = new HeadlessHost(new EngineOptions { ContentRoot = content, DataDir = Path.Combine(content, "data"), Seed = 1 });
            Measure();
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    private static void Measure()
    {
        var body = new BenchBody();
        body.SetRequired();
        var json = PlainJson.Serialize(body);
        var jsonBytes = Encoding.UTF8.GetBytes(json);
        var encoder = NetworkManager.BuildEncoder(Key);
        var decoder = NetworkManager.BuildDecoder(new NetworkActivity(Key));
        // Made once, outside the timing; both decode sides read these same bytes, with the
        // signature handed over as a header for the chain and as an argument for the raw side.
        var answer = RawEncode(jsonBytes, out var answerHash);
        var received = new SimpleHttpData(answer, new Dictionary<string, string> { [NetworkResponse.HashKey] = answerHash, [NetworkResponse.ResultKey] = "0" });

        // The null check stops the benchmark when decoding yields nothing, so a failing chain
        // cannot pass for a fast one.
        void Chain()
        {
            var data = encoder.Encode(body);
            _ = data.GetBody();
            _ = data.GetHeaders();
            if (decoder.Decode(received).Get<BenchBody>() == null)
                throw new InvalidOperationException("decoded nothing");
        }

        // Decodes the prepared answer and not the bytes just encoded, as Chain does, so the two
        // halves are independent on both sides.
        void Raw()
        {
            _ = RawEncode(jsonBytes, out _);
            _ = RawDecode(answer, answerHash);
        }

        void ChainEncode()
        {
            var data = encoder.Encode(body);
            _ = data.GetBody();
            _ = data.GetHeaders();
        }

        void ChainDecode() => _ = decoder.Decode(received).Get<BenchBody>();

        Console.WriteLine($"JSON body: {jsonBytes.Length} bytes; on the wire: {answer.Length} bytes; {RoundTrips} round trips per run, {Runs} runs, the two sides alternating.");
        Console.WriteLine($"{"",-16} {"raw µs",8} {"chain µs",9} {"ratio",6} {"raw B",7} {"chain B",8}");
        Report("round trip", Raw, Chain);
        Report("encode", () => RawEncode(jsonBytes, out _), ChainEncode);
        Report("decode", () => RawDecode(answer, answerHash), ChainDecode);
        var write = Mean(() => PlainJson.Serialize(body), RoundTrips, out var writeBytes);
        var read = Mean(() => PlainJson.Deserialize<BenchBody>(json), RoundTrips, out var readBytes);
        Console.WriteLine($"of which the chains spend on JSON (not a primitive): write {write:0.0} µs ({writeBytes} B), read {read:0.0} µs ({readBytes} B)");
        Console.WriteLine("ratio: the median of the runs' chain / raw ratios; goal ≤ 1.5 for the round trip.");
    }

    private static void Report(string what, Action raw, Action chain)
    {
        var (rawUs, chainUs, ratio, rawBytes, chainBytes) = Time(raw, chain);
        Console.WriteLine($"{what,-16} {rawUs,8:0.0} {chainUs,9:0.0} {ratio,6:0.00} {rawBytes,7} {chainBytes,8}");
    }

    /// <summary>Medians of the two sides' mean µs per call, of their per-run ratios, and bytes allocated per call.</summary>
    private static (double Raw, double Chain, double Ratio, long RawBytes, long ChainBytes) Time(Action raw, Action chain)
    {
        Mean(raw, RoundTrips / 4, out _);
        Mean(chain, RoundTrips / 4, out _);
        var rawMeans = new double[Runs];
        var chainMeans = new double[Runs];
        var ratios = new double[Runs];
        // Overwritten by each run, so the byte counts returned are those of the last run, not
        // medians.
        long rawBytes = 0, chainBytes = 0;
        for (var run = 0; run < Runs; run++)
        {
            // Alternating keeps both sides under the same load on a shared machine.
            rawMeans[run] = Mean(raw, RoundTrips, out rawBytes);
            chainMeans[run] = Mean(chain, RoundTrips, out chainBytes);
            // Paired within a run, so the printed ratio can differ from the quotient of the two
            // medians: raw 100, 200, 110 and chain 150, 280, 176 give ratios 1.5, 1.4, 1.6 with
            // median 1.5, while the medians give 176 / 110 = 1.6.
            ratios[run] = chainMeans[run] / rawMeans[run];
        }
        // Sorting breaks the pairing by run, so it has to follow the ratios.
        Array.Sort(rawMeans);
        Array.Sort(chainMeans);
        Array.Sort(ratios);
        return (rawMeans[Runs / 2], chainMeans[Runs / 2], ratios[Runs / 2], rawBytes, chainBytes);
    }

    /// <summary>
    /// Calls run on the current thread, and allocations made on other threads are not counted. The
    /// division drops fractions: 8,191 bytes over 2,000 calls is reported as 4.
    /// </summary>
    private static double Mean(Action call, int count, out long bytesPerCall)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
            call();
        watch.Stop();
        bytesPerCall = (GC.GetAllocatedBytesForCurrentThread() - before) / count;
        return watch.Elapsed.TotalMicroseconds / count;
    }

    private static byte[] RawEncode(byte[] plain, out string hash)
    {
        // A fresh 16-byte IV, one AES block, for each call, so its cost is part of the raw figure.
        var iv = RandomNumberGenerator.GetBytes(16);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key[..32]);
        var cipher = aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
        // The IV goes in front of the cipher text, where RawDecode looks for it. For 4,096 plain
        // bytes, padding makes 4,112, the IV 4,128 and Base64 5,504.
        var text = Encoding.UTF8.GetBytes(Convert.ToBase64String([.. iv, .. cipher]));
        var buffer = new MemoryStream();
        // Disposing the gzip stream writes its last block and trailer, so this scope must end
        // before the buffer is copied.
        using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(text);
        var wire = buffer.ToArray();
        hash = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Key), wire));
        return wire;
    }

    /// <summary>
    /// Undoes RawEncode in reverse order. The hash covers the compressed bytes, so it is compared
    /// before unpacking, and it must be lower-case hex to match.
    /// </summary>
    private static byte[] RawDecode(byte[] wire, string hash)
    {
        if (Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Key), wire)) != hash)
            throw new InvalidOperationException("signature");
        using var gzip = new GZipStream(new MemoryStream(wire), CompressionMode.Decompress);
        var text = new MemoryStream();
        gzip.CopyTo(text);
        // GetBuffer avoids a copy but may return an array longer than the data, hence the explicit
        // length.
        var raw = Convert.FromBase64String(Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length));
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key[..32]);
        return aes.DecryptCbc(raw.AsSpan(16), raw.AsSpan(0, 16), PaddingMode.PKCS7);
    }

    /// <summary>A request body of about 4 KB: the api block and forty-five short records.</summary>
    private sealed class BenchBody : CommandBase.RequestBodyBase
    {
        public ApiBlock? api;

        /// <summary>
        /// Item 0's note is 48 times 'a', item 25's 'z', and item 26 starts again at 'a'; the
        /// content is the same in each run, which keeps the JSON size constant.
        /// </summary>
        public Item[] items = Enumerable.Range(0, 45).Select(i => new Item { id = i, name = $"pancake-{i:000}", note = new string((char)('a' + i % 26), 48) }).ToArray();

        public override CommandBase.ApiBase? Api
        {
            get => api;
            // A value of another ApiBase type becomes null here; CreateApi returns the type this
            // accepts.
            set => api = value as ApiBlock;
        }

        protected override CommandBase.ApiBase CreateApi() => new ApiBlock();

        public sealed class ApiBlock : CommandBase.ApiBase;

        public sealed class Item
        {
            public int id;

            public string name = "";

            public string note = "";
        }
    }
}
