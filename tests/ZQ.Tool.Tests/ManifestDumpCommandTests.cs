/*
 * Checks how the manifest dump command prints a valid file and how it reports damaged, truncated,
 * oversized or absent ones, plus its usage errors. HandMade writes the binary format field by
 * field, so the reader is tested without relying on the library's own writer. The truncation test
 * does use that writer, to get a longer file. Run captures the exit code and both streams.
 */
using System.IO.Compression;

namespace ZQ.Tool.Tests;

public sealed class ManifestDumpCommandTests : IDisposable
{
    /// <summary>
    /// Only a path; some tests never create the file. Dispose still works, because File.Delete
    /// ignores a file that does not exist.
    /// </summary>
    private readonly string file = Path.Combine(Path.GetTempPath(), "zq-dump-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => File.Delete(file);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolMain.Run(args, new ToolConsole(output, error, errorIsTerminal: false));
        return (code, output.ToString(), error.ToString());
    }

    // Two packages written byte by byte: "ui/é" with no dependencies, "b" on it.
    private static byte[] HandMade()
    {
        var raw = new MemoryStream();
        var w = new BinaryWriter(raw);
        // The package count comes first. After it the data goes column by column: both names, both
        // dependency lists, both hashes, both sizes, both flags.
        w.Write(2);
        // BinaryWriter puts the UTF-8 byte length before the text, so the é makes this 5 bytes and
        // not 4.
        w.Write("ui/é");
        w.Write("b");
        // The first package has a dependency count of 0. The second has a count of 1 followed by
        // index 0, which points to the first name.
        w.Write(0);
        w.Write(1);
        w.Write(0);
        w.Write(new string('a', 32));
        w.Write(new string('0', 31) + "1");
        w.Write(10L);
        w.Write(20L);
        w.Write((byte)1);
        w.Write((byte)0);
        var gz = new MemoryStream();
        // The stream must be disposed before gz is read, since that writes the last block and the
        // gzip trailer; the true argument keeps gz open.
        using (var z = new GZipStream(gz, CompressionLevel.Fastest, true))
            z.Write(raw.ToArray());
        return gz.ToArray();
    }

    [Fact]
    public void Dump_prints_one_object_per_package_in_file_order()
    {
        File.WriteAllBytes(file, HandMade());

        var (code, output, _) = Run("manifest", "dump", file);

        Assert.Equal(ExitCode.Ok, code);
        // Line endings are normalised on both sides, so the result does not depend on how the
        // source was checked out or on the platform.
        Assert.Equal(
            """
            [
              {
                "name": "ui/é",
                "hash": "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa",
                "size": 10,
                "byPlatform": true,
                "dependencies": []
              },
              {
                "name": "b",
                "hash": "00000000000000000000000000000001",
                "size": 20,
                "byPlatform": false,
                "dependencies": [
                  "ui/é"
                ]
              }
            ]
            """.ReplaceLineEndings("\n"),
            output.ReplaceLineEndings("\n").TrimEnd('\n'));
    }

    [Fact]
    public void A_damaged_or_missing_file_fails_with_the_reason()
    {
        // Removes three bytes of the eight-byte gzip trailer, so the compressed data itself is
        // whole.
        File.WriteAllBytes(file, HandMade()[..^3]);
        var damaged = Run("manifest", "dump", file);
        Assert.Equal(ExitCode.Failed, damaged.Code);
        Assert.Contains("not a valid manifest", damaged.Err);
        Assert.Equal("", damaged.Out);

        // The limit of 8 bytes is smaller than the file, so this fails whatever the damage.
        var small = Run("manifest", "dump", "--max-size", "8", file);
        Assert.Equal(ExitCode.Failed, small.Code);

        Assert.Equal(ExitCode.Failed, Run("manifest", "dump", file + ".none").Code);
    }

    // Cut this short, the last eight bytes are part of the compressed data, not a trailer with a size to report.
    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    public void A_file_cut_short_is_said_to_be_cut_short(int length)
    {
        var whole = new ZQ.AssetBundle.CustomAssetBundleManifest();
        // A chain in which each package after the first depends on the one before it, long enough
        // for both cut lengths.
        for (var i = 0; i < 20; i++)
            whole.Add("package-" + i, i > 0 ? ["package-" + (i - 1)] : [], Engine.Hash128.Compute("p" + i), 1000 + i, false);
        var bytes = whole.ToBytes();
        // Guards the test itself: if the file ever became shorter than the cut, nothing would be
        // cut off.
        Assert.True(bytes.Length > length);
        File.WriteAllBytes(file, bytes[..length]);

        var (code, output, error) = Run("manifest", "dump", file);

        Assert.Equal(ExitCode.Failed, code);
        Assert.Equal("", output);
        Assert.Contains("cut short", error);
        Assert.DoesNotContain("trailer says", error);
    }

    /// <summary>
    /// Covers no subcommand, no file, two files, a limit that is not positive and an unknown
    /// subcommand.
    /// </summary>
    [Theory]
    [InlineData("manifest")]
    [InlineData("manifest dump")]
    [InlineData("manifest dump a b")]
    [InlineData("manifest dump --max-size -1 a")]
    [InlineData("manifest nope")]
    public void Bad_usage_exits_2(string words)
    {
        Assert.Equal(ExitCode.Usage, Run(words.Split(' ')).Code);
    }

    [Fact]
    public void The_tool_lists_pack_and_manifest()
    {
        var (_, output, _) = Run("--help");
        Assert.Contains("  pack ", output);
        Assert.Contains("  manifest ", output);
    }
}
