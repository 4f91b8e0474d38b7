/*
 * Checks that packages built by ContentPackageWriter load back through ContentPackage, and that
 * malformed ones are refused with a message saying what is wrong. FullWriter supplies a valid
 * package for the round trip, naming, repeatability and unload tests. The refusal tests mostly
 * build their zip by hand with Manifest and Zip, because the writer itself rejects unsafe names
 * and would not write a false size. PatchUncompressedSize goes further and falsifies the zip
 * headers.
 */
using System.IO.Compression;
using System.Text;
using Engine.Audio;
using Engine.Content;
using Engine.Rendering;
using Engine.Tests.Audio;

namespace Engine.Tests.Content;

public class ContentPackageTests
{
    /// <summary>
    /// Target for the JSON asset. The field names are spelled like the JSON keys, and the values
    /// sit in public fields, not properties.
    /// </summary>
    public sealed class StageRecord
    {
        public string title = "";
        public int[] counts = [];
    }

    /// <summary>
    /// Two pixels wide and three high, with colours that make the order visible: index 2, blue, is
    /// the first pixel of the second row and is read back as (0, 1).
    /// </summary>
    private static byte[] Png() => new Texture2D(2, 3, [Color.Red, Color.Green, Color.Blue, Color.White, Color.Black, Color.Red]).EncodeToPng();

    /// <summary>
    /// Holds one asset of each kind these tests load, one scene with data and one without. Each
    /// call returns a new writer with the same input, which the repeatability test relies on.
    /// </summary>
    private static ContentPackageWriter FullWriter() =>
        new ContentPackageWriter("ui/stage")
            .AddAsset("stage", ContentAssetType.Json, Encoding.UTF8.GetBytes("{\"title\":\"パンケーキ\",\"counts\":[1,2,3]}"))
            .AddAsset("button", ContentAssetType.Texture, Png())
            .AddAsset("put", ContentAssetType.Audio, WaveFile.Pcm(1, 22050, 16, 100))
            .AddAsset("note", ContentAssetType.Text, Encoding.UTF8.GetBytes("hello"))
            .AddAsset("blob", ContentAssetType.Bytes, [1, 2, 3])
            .AddScene("Stage1", Encoding.UTF8.GetBytes("{\"objects\":[]}"))
            .AddScene("Stage2");

    [Fact]
    public void What_the_writer_writes_the_reader_reads_as_the_engines_types()
    {
        var package = ContentPackage.Load(FullWriter().ToArray());

        Assert.Equal("ui/stage", package.Name);
        // Names come back in the order they were added, not sorted.
        Assert.Equal(["stage", "button", "put", "note", "blob"], package.GetAllAssetNames());
        Assert.Equal(["Stage1", "Stage2"], package.GetAllSceneNames());
        var record = package.LoadAsset<StageRecord>("stage")!;
        Assert.Equal("パンケーキ", record.title);
        Assert.Equal([1, 2, 3], record.counts);
        var texture = package.LoadAsset<Texture2D>("button")!;
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.Equal(Color.Blue, texture.GetPixel(0, 1));
        Assert.Equal(100, package.LoadAsset<AudioClip>("put")!.Frames);
        Assert.Equal("hello", package.LoadAsset<string>("note"));
        Assert.Equal([1, 2, 3], package.LoadAsset<byte[]>("blob"));
        // The same asset was read as a StageRecord above. Asking for a string gives its raw JSON
        // text, so the requested type decides the result.
        Assert.StartsWith("{\"title\"", package.LoadAsset<string>("stage"));
        Assert.Equal("{\"objects\":[]}", Encoding.UTF8.GetString(package.GetSceneData("Stage1")!));
        // A scene added without data is still listed by name, but has no bytes to return.
        Assert.Null(package.GetSceneData("Stage2"));
    }

    [Fact]
    public void Names_ignore_case_a_second_load_gives_the_same_object_and_a_wrong_kind_gives_none()
    {
        var package = ContentPackage.Load(FullWriter().ToArray());

        Assert.Same(package.LoadAsset<Texture2D>("BUTTON"), package.LoadAsset<Texture2D>("button"));
        // Matches the asset "stage" in another case.
        Assert.True(package.Contains("Stage"));
        // An existing asset of another kind gives null, the same as an absent name in the last
        // line. Neither throws.
        Assert.Null(package.LoadAsset<Texture2D>("note"));
        Assert.Null(package.LoadAsset<AudioClip>("button"));
        Assert.Null(package.LoadAsset<string>("absent"));
    }

    [Fact]
    public void The_writer_gives_the_same_bytes_for_the_same_input_with_fixed_time_stamps()
    {
        var first = FullWriter().ToArray();
        // Lets the clock move on between the two writes, so that the output is not compared within
        // the same instant.
        Thread.Sleep(1100);
        var second = FullWriter().ToArray();

        Assert.Equal(first, second);
        using var zip = new ZipArchive(new MemoryStream(first));
        Assert.Equal("package.json", zip.Entries[0].FullName);
        // 1 January 1980 is the earliest date a zip entry can hold.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
        // The manifest comes first, then the assets and scenes in the order added. The file
        // extension follows from the asset kind, and Stage2 has no entry because it has no data.
        Assert.Equal(["package.json", "assets/stage.json", "assets/button.png", "assets/put.wav", "assets/note.txt", "assets/blob.bytes", "scenes/Stage1.json"],
            zip.Entries.Select(e => e.FullName));
    }

    [Fact]
    public void Unload_true_releases_what_was_made_and_unload_false_keeps_it()
    {
        // Two separate packages, so that unloading one cannot affect the texture of the other.
        var kept = ContentPackage.Load(FullWriter().ToArray());
        var released = ContentPackage.Load(FullWriter().ToArray());
        var keptTexture = kept.LoadAsset<Texture2D>("button")!;
        var releasedTexture = released.LoadAsset<Texture2D>("button")!;

        kept.Unload(false);
        released.Unload(true);

        Assert.False(keptTexture.IsDisposed);
        Assert.True(releasedTexture.IsDisposed);
        Assert.True(kept.IsUnloaded);
        // Loading after an unload throws, whereas a missing name in a loaded package gives null.
        Assert.Throws<InvalidOperationException>(() => released.LoadAsset<string>("note"));
    }

    /// <summary>
    /// Each row pairs an entry name with the reason the message must give. "C:evil.txt" has neither
    /// dots nor slashes, yet on Windows it names a file on drive C.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt", "holds \"..\"")]
    [InlineData("assets/../../evil.txt", "holds \"..\"")]
    [InlineData("/etc/evil.txt", "starts with \"/\"")]
    [InlineData("assets\\evil.txt", "holds \"\\\"")]
    [InlineData("C:evil.txt", "holds \":\"")]
    public void A_path_escaping_entry_name_is_refused(string entry, string reason)
    {
        // The escaping entry is not even listed: any entry of that kind refuses the whole package.
        var bytes = Zip(("package.json", Manifest()), (entry, [1]));

        var e = Assert.Throws<ContentPackageException>(() => ContentPackage.Load(bytes));
        Assert.Contains($"'{entry}' {reason}", e.Message);
    }

    [Fact]
    public void The_writer_refuses_unsafe_entry_names_too()
    {
        var writer = new ContentPackageWriter("p");
        // The asset name is fine here; the fourth argument, the entry name, is what gets refused.
        // The next call passes no entry name, so the asset name itself must be checked.
        Assert.Throws<ArgumentException>(() => writer.AddAsset("a", ContentAssetType.Bytes, [1], "../a"));
        Assert.Throws<ArgumentException>(() => writer.AddAsset("../a", ContentAssetType.Bytes, [1]));
        Assert.Throws<ArgumentException>(() => writer.AddAsset("s", ContentAssetType.Audio, [1], "s.mp3"));
        // This succeeds although an asset "a" was refused above, so a failed add leaves nothing
        // behind. It also sets up the next line, where "A" clashes with it despite the other kind.
        writer.AddAsset("a", ContentAssetType.Bytes, [1]);
        Assert.Throws<ArgumentException>(() => writer.AddAsset("A", ContentAssetType.Text, [1]));
    }

    [Fact]
    public void Too_many_entries_are_refused()
    {
        // package.json counts towards the limit: 1 + 3 entries make 4. The three others count even
        // though the manifest does not list them.
        var bytes = Zip(("package.json", Manifest()), ("a", [1]), ("b", [1]), ("c", [1]));

        var e = Assert.Throws<ContentPackageException>(() => ContentPackage.Load(bytes, new ContentPackageLimits { MaxEntries = 3 }));
        Assert.Contains("4 entries, more than the limit of 3", e.Message);
    }

    [Fact]
    public void An_entry_over_the_size_limit_is_refused()
    {
        // 5000 zero bytes compress to very little, so the limit has to apply to the unpacked size.
        var bytes = new ContentPackageWriter("p").AddAsset("big", ContentAssetType.Bytes, new byte[5000]).ToArray();

        var e = Assert.Throws<ContentPackageException>(() => ContentPackage.Load(bytes, new ContentPackageLimits { MaxEntryBytes = 4096 }));
        Assert.Contains("'assets/big.bytes' holds 5000 bytes, more than the limit of 4096", e.Message);
    }

    [Fact]
    public void An_asset_larger_than_package_json_says_is_refused()
    {
        // The zip headers are correct here and only the manifest is false, with 5 against 10.
        var bytes = Zip(("package.json", Manifest(("a", "bytes", "a.bin", 5))), ("a.bin", new byte[10]));

        var e = Assert.Throws<ContentPackageException>(() => ContentPackage.Load(bytes));
        Assert.Contains("says the asset 'a' holds 5 bytes, but its entry 'a.bin' holds 10", e.Message);
    }

    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Optimal)]
    public void An_entry_larger_than_its_zip_header_says_is_refused(CompressionLevel level)
    {
        // The header claims 100 bytes; the data holds 4000. Reading must stop instead of trusting either.
        var bytes = Zip(level, ("package.json", Manifest(("a", "bytes", "a.bin", 100))), ("a.bin", new byte[4000]));
        // The manifest says 100 as well, so it agrees with the falsified header. The mismatch
        // shows only against the data itself.
        PatchUncompressedSize(bytes, "a.bin", 100);

        var e = Assert.Throws<ContentPackageException>(() => ContentPackage.Load(bytes));
        Assert.Contains("a.bin", e.Message);
    }

    [Theory]
    [InlineData("not json", "is not JSON")]
    [InlineData("{\"format\":2,\"name\":\"p\"}", "has format 2")]
    [InlineData("{\"format\":1}", "gives the package no name")]
    [InlineData("{\"format\":1,\"name\":\"p\",\"assets\":[{\"name\":\"a\",\"type\":\"model\",\"entry\":\"a.bin\",\"size\":1}]}", "unknown type 'model'")]
    [InlineData("{\"format\":1,\"name\":\"p\",\"assets\":[{\"name\":\"a\",\"type\":\"bytes\",\"entry\":\"gone.bin\",\"size\":1}]}", "which the package does not hold")]
    [InlineData("{\"format\":1,\"name\":\"p\",\"assets\":[{\"name\":\"a\",\"type\":\"bytes\",\"entry\":\"a.bin\",\"size\":1},{\"name\":\"A\",\"type\":\"text\",\"entry\":\"a.bin\",\"size\":1}]}", "lists the asset 'A' twice")]
    public void A_bad_package_json_is_refused_with_what_is_wrong(string manifest, string message)
    {
        // The zip holds a one-byte a.bin in each case, so the rows that point to it with size 1
        // fail for their own reason and not for a missing entry or a wrong size.
        var bytes = Zip(("package.json", Encoding.UTF8.GetBytes(manifest)), ("a.bin", [7]));

        var e = Assert.Throws<ContentPackageException>(() => ContentPackage.Load(bytes));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Bytes_that_are_no_zip_or_hold_no_package_json_are_refused()
    {
        // Four bytes that are no archive fail at the zip level. The second case is a valid zip
        // that lacks the manifest.
        Assert.Contains("not a zip", Assert.Throws<ContentPackageException>(() => ContentPackage.Load([1, 2, 3, 4])).Message);
        Assert.Contains("no package.json", Assert.Throws<ContentPackageException>(() => ContentPackage.Load(Zip(("a.bin", [1])))).Message);
    }

    [Fact]
    public void A_texture_that_does_not_decode_fails_loudly_when_loaded()
    {
        // The package itself loads, because the image is not decoded until it is asked for. A
        // broken texture then throws with the asset name, while a wrong kind gives null.
        var package = ContentPackage.Load(new ContentPackageWriter("p").AddAsset("t", ContentAssetType.Texture, [1, 2, 3]).ToArray());

        Assert.Contains("'t'", Assert.Throws<ContentPackageException>(() => package.LoadAsset<Texture2D>("t")).Message);
    }

    /// <summary>
    /// Writes a format 1 manifest by hand, with sizes taken as given so that a test can state a
    /// false one. Names are not escaped, so they must not contain quotes or backslashes. Without
    /// arguments the asset list is empty.
    /// </summary>
    private static byte[] Manifest(params (string Name, string Type, string Entry, long Size)[] assets) =>
        Encoding.UTF8.GetBytes("{\"format\":1,\"name\":\"p\",\"assets\":[" +
            string.Join(",", assets.Select(a => $"{{\"name\":\"{a.Name}\",\"type\":\"{a.Type}\",\"entry\":\"{a.Entry}\",\"size\":{a.Size}}}")) + "]}");

    private static byte[] Zip(params (string Name, byte[] Data)[] entries) => Zip(CompressionLevel.Optimal, entries);

    /// <summary>
    /// Builds a zip directly, with none of the name checks of ContentPackageWriter, so unsafe entry
    /// names can be stored. Entries keep the order of the arguments.
    /// </summary>
    private static byte[] Zip(CompressionLevel level, params (string Name, byte[] Data)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive writes its central directory when it is disposed, so this block must end
        // before the buffer is read. leaveOpen keeps the buffer usable after that.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // Closed at the end of each round, because an archive in Create mode allows one
                // open entry at a time.
                using var s = zip.CreateEntry(name, level).Open();
                s.Write(data);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Rewrites the uncompressed size of an entry in both its local header and the central directory.</summary>
    private static void PatchUncompressedSize(byte[] zip, string name, uint size)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var patched = 0;
        // Tries every byte offset, since headers have no fixed place. 46 is the size of the fixed
        // part of a central directory record, the longer of the two headers.
        for (var i = 0; i + 46 < zip.Length; i++)
        {
            var signature = BitConverter.ToUInt32(zip, i);
            // In a local header the name starts at byte 30 and the uncompressed size is at 22; in
            // a central record they are at 46 and 24. Comparing the name leaves package.json
            // untouched.
            if (signature == 0x04034b50 && zip.AsSpan(i + 30, nameBytes.Length).SequenceEqual(nameBytes))
            {
                BitConverter.TryWriteBytes(zip.AsSpan(i + 22), size);
                patched++;
            }
            else if (signature == 0x02014b50 && zip.AsSpan(i + 46, nameBytes.Length).SequenceEqual(nameBytes))
            {
                BitConverter.TryWriteBytes(zip.AsSpan(i + 24), size);
                patched++;
            }
        }
        // One local header and one central record must have been changed. Without this check, a
        // patch that missed would leave the zip valid and the test would fail for an unclear
        // reason.
        Assert.Equal(2, patched);
    }
}
