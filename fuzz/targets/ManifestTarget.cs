using System.IO.Compression;
using ZQ.AssetBundle;

namespace Fuzz;

/// <summary>
/// The custom manifest file as downloaded. The first byte chooses: the rest is the file itself (gzip framing fuzzed),
/// or the rest is gzipped first, so the decoder behind the gzip sees every mutation. Only
/// <see cref="CustomManifestException"/> may escape.
/// </summary>
public sealed class ManifestTarget : IFuzzTarget
{
    public string Name => "manifest";

    public void Run(byte[] input)
    {
        if (input.Length == 0)
            return;
        var rest = input.AsSpan(1).ToArray();
        var file = (input[0] & 1) == 0 ? rest : Gzip(rest);
        try
        {
            var manifest = new CustomAssetBundleManifest();
            manifest.Load(file, maxDecompressedSize: 1 << 20);
            // What was read must write and read back the same.
            var again = new CustomAssetBundleManifest(manifest.ToBytes());
            if (again.ToBytes().Length != manifest.ToBytes().Length)
                throw new InvalidOperationException("A manifest read back from its own bytes differs.");
        }
        catch (CustomManifestException)
        {
            // The documented failure for bytes that are not a manifest.
        }
    }

    private static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(bytes);
        return output.ToArray();
    }
}
