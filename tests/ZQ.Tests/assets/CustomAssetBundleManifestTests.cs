/*
 * Checks how a package manifest loads from gzipped bytes, answers lookups, orders dependencies and
 * is written back. Input files come from Package records turned into bytes by the ManifestBytes
 * helpers: File gives the gzipped form and Raw the content before compression, so tests can damage
 * either layer. A manifest is filled in one of two ways, and the rules differ: loading rejects
 * cycles and bad references at once, while Add takes dependency names and leaves those two checks
 * to Save. Tests that write to disk use a fresh GUID-based temp path and delete it in a finally
 * block.
 */
using System.Globalization;
using Engine;
using ZQ.AssetBundle;
using static ZQ.Tests.assets.ManifestBytes;

namespace ZQ.Tests.assets;

public class CustomAssetBundleManifestTests
{
    /// <summary>
    /// Must stay 32 hexadecimal digits with letters among them: the corruption rows break it by
    /// adding or swapping one character, and the upper-case test needs letters whose case can
    /// change.
    /// </summary>
    private const string H1 = "0123456789abcdef0123456789abcdef";
    private const string H2 = "fedcba9876543210fedcba9876543210";

    // a on b and c, b on d: written by hand in the file's own layout.
    private static readonly Package[] Tree =
    [
        new("a", [1, 2], H1, 100, 1),
        new("b", [3], H2, 200, 0),
        new("c", [], H1, 300, 7),
        new("d", [], H2, 400, 0),
    ];

    /// <summary>
    /// Package dependencies are indexes into this same argument list, so the order of the arguments
    /// matters.
    /// </summary>
    private static CustomAssetBundleManifest Read(params Package[] packages) => new(File(packages));

    /// <summary>
    /// Expects the load to throw with a message containing the given fragment, ignoring case, and
    /// the manifest to end up empty.
    /// </summary>
    private static void AssertRefused(byte[] file, string because)
    {
        var manifest = new CustomAssetBundleManifest();
        // Without an entry present beforehand, the zero count below would hold even if a failed
        // load left old content in place.
        manifest.Add("kept", [], default, 1, false);
        var e = Assert.Throws<CustomManifestException>(() => manifest.Load(file));
        Assert.True(e.Message.Contains(because, StringComparison.OrdinalIgnoreCase), e.Message);
        Assert.Equal(0, manifest.Count);
    }

    [Fact]
    public void A_hand_built_file_reads_into_every_lookup()
    {
        var m = Read(Tree);

        Assert.Equal(["a", "b", "c", "d"], m.GetAllAssetBundles());
        Assert.Equal(["b", "c"], m.GetDirectDependencies("a"));
        Assert.Equal(Hash128.Parse(H1), m.GetAssetBundleHash("a"));
        Assert.Equal(Hash128.Parse(H2), m.GetInfo("b")!.Hash);
        Assert.Equal(300, m.GetAssetBundleFileSize("c"));
        Assert.True(m.GetAssetBundleByPlayformFlag("a"));
        // The flag byte for "c" is 7, so a non-zero value other than 1 also has to read as true.
        Assert.True(m.GetAssetBundleByPlayformFlag("c"));
        Assert.False(m.GetAssetBundleByPlayformFlag("b"));
        Assert.Equal(CustomAssetBundleManifest.GetAssetBunldeFileNameHash("a"), m.GetAssetBundleFileNameHash("a"));
        // The braces are literal text, not interpolation: the hashed string is the package name
        // between "_{" and "}_". It is worked out from the name, as Package carries no such hash.
        Assert.Equal(Hash128.Compute("_{d}_"), m.GetAssetBundleFileNameHash("d"));
    }

    [Fact]
    public void Lookups_of_a_missing_package_give_none_zero_false_and_empty()
    {
        var m = Read(Tree);

        Assert.Null(m.GetInfo("x"));
        Assert.Equal(default, m.GetAssetBundleHash("x"));
        Assert.Equal(default, m.GetAssetBundleFileNameHash("x"));
        Assert.Equal(0, m.GetAssetBundleFileSize("x"));
        Assert.False(m.GetAssetBundleByPlayformFlag("x"));
        Assert.Empty(m.GetAllDependencies("x"));
        // Direct dependencies are the exception among these lookups: an unknown name throws, where
        // GetAllDependencies returns an empty array.
        Assert.Throws<KeyNotFoundException>(() => m.GetDirectDependencies("x"));
    }

    [Fact]
    public void An_empty_file_gives_an_empty_map()
    {
        Assert.Equal(0, Read().Count);
    }

    [Fact]
    public void Lookups_lower_case_the_name_asked_for_but_an_upper_case_entry_is_never_found()
    {
        // "Title" loads because no other entry equals it in lower case. The lookup then searches
        // for "title", which does not match the stored name.
        var m = Read(new Package("ui/button", [], H1, 1, 0), new Package("Title", [], H1, 1, 0));

        Assert.NotNull(m.GetInfo("UI/Button"));
        Assert.Null(m.GetInfo("Title"));
    }

    [Fact]
    public void A_Turkish_culture_does_not_break_lookups_of_names_with_i()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            var m = Read(new Package("fx/ice", [], H1, 1, 0));
            // Under Turkish casing rules "I" lower-cases to a dotless i, which would miss "ice".
            Assert.NotNull(m.GetInfo("FX/ICE"));
        }
        finally
        {
            // The culture outlives the test method on this thread, so leaving it Turkish could
            // change the results of other tests.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// For "a" the walk enters b first, reaches d, and emits d, then b, then c: a dependency
    /// precedes whatever needs it, and siblings keep their listed order.
    /// </summary>
    [Theory]
    [InlineData("a", "d,b,c")]
    [InlineData("b", "d")]
    [InlineData("d", "")]
    public void All_dependencies_come_after_their_own_and_exclude_the_package(string package, string expected)
    {
        Assert.Equal(expected, string.Join(",", Read(Tree).GetAllDependencies(package)));
    }

    [Fact]
    public void A_diamond_lists_the_shared_dependency_once_and_first()
    {
        // Both b and c point at index 3. Visiting b emits d, and the later visit from c must not
        // emit it again.
        var m = Read(new("a", [1, 2], H1, 1, 0), new("b", [3], H1, 1, 0), new("c", [3], H1, 1, 0), new("d", [], H1, 1, 0));

        Assert.Equal(["d", "b", "c"], m.GetAllDependencies("a"));
    }

    [Fact]
    public void A_chain_deeper_than_any_stack_is_walked()
    {
        // A recursive walk this deep would overflow the stack, which ends the whole .NET test
        // process instead of failing one test.
        const int depth = 200_000;
        var packages = Enumerable.Range(0, depth)
            .Select(i => new Package("p" + i, i + 1 < depth ? [i + 1] : [], H1, 1, 0)).ToArray();

        var all = Read(packages).GetAllDependencies("p0");

        // The starting package p0 is left out, hence one fewer than the depth; the deepest
        // package, p199999, comes first.
        Assert.Equal(depth - 1, all.Length);
        Assert.Equal("p" + (depth - 1), all[0]);
        Assert.Equal("p1", all[^1]);
    }

    [Fact]
    public void A_cycle_made_with_Add_is_cut_instead_of_recursing_for_ever()
    {
        var m = new CustomAssetBundleManifest();
        // Add accepts "b" before it exists, which is what lets a cycle be built here; a file
        // holding one is refused at load.
        m.Add("a", ["b"], default, 1, false);
        m.Add("b", ["c"], default, 1, false);
        m.Add("c", ["a"], default, 1, false);

        // The walk goes a, b, c and meets a again, which is already visited, so c is emitted
        // first, then b.
        Assert.Equal(["c", "b"], m.GetAllDependencies("a"));
    }

    [Fact]
    public void Save_writes_the_format_an_independent_reader_reads()
    {
        var m = new CustomAssetBundleManifest();
        var h = Hash128.Compute("pkg");
        m.Add("d", [], h, 4, false);
        m.Add("b", ["d"], h, 2, true);
        // A size of 2 to the 40th does not fit in 32 bits, so a writer or reader that narrowed it
        // would be caught.
        m.Add("a", ["b", "d"], default, 1L << 40, false);
        var path = Path.Combine(Path.GetTempPath(), "zq-manifest-" + Guid.NewGuid().ToString("N"));
        try
        {
            m.Save(path);
            // Qualified because a plain Read here would mean this class's own helper, which
            // returns a manifest rather than packages.
            var packages = ManifestBytes.Read(System.IO.File.ReadAllBytes(path));

            Assert.Equal(["d", "b", "a"], packages.Select(p => p.Name));
            // Names become positions in the order of adding: d is 0, b is 1, a is 2. So a's "b",
            // "d" is written as 1, 0, keeping the listed order.
            Assert.Equal([[], [0], [1, 0]], packages.Select(p => p.Dependencies));
            Assert.Equal([h.ToString(), h.ToString(), new string('0', 32)], packages.Select(p => p.Hash));
            Assert.Equal([4L, 2L, 1L << 40], packages.Select(p => p.Size));
            Assert.Equal([(byte)0, (byte)1, (byte)0], packages.Select(p => p.Flag));
            // Save must leave no temporary file beside the target.
            Assert.Empty(Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(path) + ".*.tmp"));

            var back = new CustomAssetBundleManifest(System.IO.File.ReadAllBytes(path));
            Assert.Equal(["b", "d"], back.GetDirectDependencies("a"));
            // An entry made with Add keeps a default file name hash, even after Save; loading the
            // same file fills it in from the name.
            Assert.Equal(default, m.GetInfo("a")!.FileNameHash);
            Assert.Equal(Hash128.Compute("_{a}_"), back.GetInfo("a")!.FileNameHash);
        }
        finally
        {
            System.IO.File.Delete(path);
        }
    }

    [Fact]
    public void Save_refuses_a_dependency_that_is_not_a_package_and_a_cycle_and_keeps_the_old_file()
    {
        var path = Path.Combine(Path.GetTempPath(), "zq-manifest-" + Guid.NewGuid().ToString("N"));
        // The old content is the witness: a Save that opened the target before checking the
        // dependencies would already have destroyed it.
        System.IO.File.WriteAllText(path, "old");
        try
        {
            var unknown = new CustomAssetBundleManifest();
            unknown.Add("a", ["missing"], default, 1, false);
            Assert.Contains("missing", Assert.Throws<InvalidOperationException>(() => unknown.Save(path)).Message);

            var cycle = new CustomAssetBundleManifest();
            cycle.Add("a", ["b"], default, 1, false);
            cycle.Add("b", ["a"], default, 1, false);
            Assert.Contains("cycle", Assert.Throws<InvalidOperationException>(() => cycle.Save(path)).Message);

            Assert.Equal("old", System.IO.File.ReadAllText(path));
        }
        finally
        {
            System.IO.File.Delete(path);
        }
    }

    [Theory]
    [InlineData("../etc")]
    [InlineData("a/../../b")]
    [InlineData("/abs")]
    [InlineData("a\\b")]
    [InlineData("c:x")]
    [InlineData("")]
    public void Names_that_could_leave_the_package_folder_are_refused_at_load_and_at_Add(string name)
    {
        // The same rule has to hold at three entrances: a name in a file, a name given to Add, and
        // a dependency name given to Add.
        AssertRefused(File(new Package(name, [], H1, 1, 0)), "not valid");
        Assert.Throws<ArgumentException>(() => new CustomAssetBundleManifest().Add(name, [], default, 1, false));
        Assert.Throws<ArgumentException>(() => new CustomAssetBundleManifest().Add("ok", [name], default, 1, false));
    }

    /// <summary>
    /// Pairs a fragment of the expected message with a broken file, so a row passes only if the
    /// load fails for the intended reason.
    /// </summary>
    public static TheoryData<string, byte[]> Corruptions()
    {
        var good = File(Tree);
        var raw = Raw(Tree);
        // Overwrites four bytes in a copy, as the raw array is shared by several rows, then
        // compresses again so that the gzip layer is sound and the manifest parser itself must
        // object.
        byte[] WithInt(byte[] r, int offset, int value)
        {
            var copy = (byte[])r.Clone();
            BitConverter.GetBytes(value).CopyTo(copy, offset);
            return Gzip(copy);
        }
        // Names "a".."d" take 2 bytes each after the 4-byte count; then the four dependency counts, then the references.
        const int counts = 4 + 8;
        // Four counts of 4 bytes follow offset 12, so references start at 28. The first is a's
        // reference to b; valid indexes are 0 to 3, which makes 4 and -1 the nearest bad values.
        const int references = counts + 16;
        // In the row that flips a bit at the eighth byte from the end, the compressed data stays
        // intact and only the CRC-32 in the gzip trailer is wrong.
        return new()
        {
            { "not a gzip", "plain text"u8.ToArray() },
            { "gzip", good[..(good.Length / 2)] },
            { "gzip", good[..^1] },
            { "gzip", ((Func<byte[]>)(() => { var c = (byte[])good.Clone(); c[^8] ^= 1; return c; }))() },
            { "negative", WithInt(raw, 0, -1) },
            { "more than", WithInt(raw, 0, int.MaxValue) },
            { "negative", WithInt(raw, counts, -3) },
            { "more than", WithInt(raw, counts, int.MaxValue) },
            { "outside", WithInt(raw, references, 4) },
            { "outside", WithInt(raw, references, -1) },
            { "longer than", Gzip([1, 0, 0, 0, 0xff, 0xff, 0x03, .. new byte[50]]) },
            { "ends inside", Gzip([1, 0]) },
            { "more than", Gzip(raw[..^1]) },
            { "32 hexadecimal", File(new Package("a", [], new string('g', 32), 1, 0)) },
            { "32 hexadecimal", File(new Package("a", [], H1 + "0", 1, 0)) },
            { "32 hexadecimal", File(new Package("a", [], H1[..^1] + "g", 1, 0)) },
            { "twice", File(new Package("a", [], H1, 1, 0), new Package("a", [], H1, 1, 0)) },
            { "lower case", File(new Package("core", [], H1, 1, 0), new Package("Core", [], H1, 1, 0)) },
            { "not valid", File(new Package("%2e%2e/%2e%2e/x", [], H1, 1, 0)) },
            { "not valid", File(new Package("x?y#z", [], H1, 1, 0)) },
            { "not valid", File(new Package("a\0b", [], H1, 1, 0)) },
            { "not valid", File(new Package("a//b", [], H1, 1, 0)) },
            { "not valid", File(new Package("a/./b", [], H1, 1, 0)) },
            { "cycle", File(new Package("a", [1], H1, 1, 0), new Package("b", [0], H1, 1, 0)) },
            { "cycle", File(new Package("a", [0], H1, 1, 0)) },
        };
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void An_untrusted_file_is_refused_with_the_reason_and_leaves_the_map_empty(string because, byte[] file)
    {
        AssertRefused(file, because);
    }

    [Fact]
    public void A_file_larger_than_the_cap_is_refused_before_it_is_inflated()
    {
        var file = File(Tree);
        Assert.Contains("more than", Assert.Throws<CustomManifestException>(() => new CustomAssetBundleManifest(file, 16)).Message);
        // A cap equal to the uncompressed length still loads all four packages, so the limit is
        // inclusive.
        Assert.Equal(4, new CustomAssetBundleManifest(file, Raw(Tree).Length).Count);
    }

    [Fact]
    public void A_hash_written_in_upper_case_reads_as_the_same_hash_and_is_written_back_in_lower_case()
    {
        var manifest = new CustomAssetBundleManifest(File(new Package("a", [], H1.ToUpperInvariant(), 1, 0)));

        Assert.Equal(H1, manifest.GetAssetBundleHash("a").ToString());
        using var inflated = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(new MemoryStream(manifest.ToBytes()), System.IO.Compression.CompressionMode.Decompress))
            gzip.CopyTo(inflated);
        var written = inflated.ToArray();
        // The hash is stored as text, so it can be searched for once the bytes are decoded as
        // ASCII; binary fields around it do not disturb the match.
        Assert.Contains(H1, System.Text.Encoding.ASCII.GetString(written));
        Assert.DoesNotContain(H1.ToUpperInvariant(), System.Text.Encoding.ASCII.GetString(written));
    }

    [Fact]
    public void Dependencies_are_lower_cased_and_one_missing_from_the_manifest_is_listed_so_its_load_fails()
    {
        var manifest = new CustomAssetBundleManifest();
        manifest.Add("core", [], default, 1, false);
        manifest.Add("game", ["Core", "Extra"], default, 1, false);

        // "extra" was never added, yet it stays in the list, so a caller sees the missing package
        // instead of silently going without it.
        Assert.Equal(["core", "extra"], manifest.GetAllDependencies("GAME"));
        // Names are lower-cased before the duplicate check, so "CORE" collides with "core".
        Assert.Throws<ArgumentException>(() => manifest.Add("CORE", [], default, 1, false));
        Assert.Throws<ArgumentException>(() => manifest.Add("x", ["%2e%2e"], default, 1, false));
    }

    /// <summary>
    /// Dots are fine inside a segment, as in "a.b-c_d", but a segment that is only "." or ".." is
    /// refused, as is the empty one that a leading or trailing slash creates.
    /// </summary>
    [Theory]
    [InlineData("scenes/level", true)]
    [InlineData("a.b-c_d", true)]
    [InlineData("%2e%2e/%2e%2e/x", false)]
    [InlineData("x?y", false)]
    [InlineData("x#y", false)]
    [InlineData("a\0b", false)]
    [InlineData("a\nb", false)]
    [InlineData("/a", false)]
    [InlineData("a/", false)]
    [InlineData("a/../b", false)]
    [InlineData("./a", false)]
    public void A_package_name_must_be_plain_path_segments(string name, bool valid)
    {
        Assert.Equal(valid, CustomAssetBundleManifest.IsValidName(name));
    }
}
