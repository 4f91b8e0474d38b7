/*
 * Checks the custom manifest's binary form with random package sets. Specs generates the sets,
 * Build turns one into a manifest, and the first property saves it, reads it back and compares
 * each field, using Reference to check the dependency walk. The second property damages the bytes
 * through Apply and accepts either a successful read or a CustomManifestException. Apply takes its
 * decompressed bytes from ManifestBytes, an encoder separate from the one under test.
 */
using Engine;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using ZQ.AssetBundle;

namespace ZQ.Tests.assets;

public class ManifestPropertyTests
{
    /// <summary>
    /// Dependencies are indexes into the array that holds the spec, not names; Build translates
    /// them.
    /// </summary>
    internal sealed record PackageSpec(string Name, int[] Dependencies, Hash128 Hash, long Size, bool Flag);

    // Names mix letters whose casing differs between cultures; dependencies point at earlier packages, so there is no cycle.
    private static readonly Gen<string> Suffix =
        Gen.Elements("", "a", "ı", "é", "日本", "-x", "/y", ".z", "İ".ToLowerInvariant());

    /// <summary>
    /// Package i draws its dependencies from 0 to i - 1, so package 0 has none, and they are
    /// shuffled so that a reader that sorts them is caught. The index in the name keeps names
    /// unique whatever the suffix. Sizes are widened to long before the multiplication and reach
    /// about 2.19e12, well past 32 bits.
    /// </summary>
    private static readonly Gen<PackageSpec[]> Specs =
        Gen.Choose(0, 40).SelectMany(n => Gen.CollectToArray(Enumerable.Range(0, n), i =>
            from deps in Gen.SubListOf(Enumerable.Range(0, i)).SelectMany(d => Gen.Shuffle(d.ToArray()))
            from suffix in Suffix
            from high in Gen.Choose(int.MinValue, int.MaxValue)
            from low in Gen.Choose(int.MinValue, int.MaxValue)
            from size in Gen.Choose(0, int.MaxValue)
            from flag in Gen.Elements(true, false)
            select new PackageSpec($"p{i}{suffix}", deps.ToArray(), new Hash128((ulong)high * 0x9E3779B97F4A7C15UL, (ulong)low),
                (long)size * 1021, flag)));

    private static CustomAssetBundleManifest Build(PackageSpec[] specs)
    {
        var m = new CustomAssetBundleManifest();
        foreach (var s in specs)
            m.Add(s.Name, s.Dependencies.Select(d => specs[d].Name).ToArray(), s.Hash, s.Size, s.Flag);
        return m;
    }

    // The plain recursive walk, for comparison with the manifest's own.
    private static List<string> Reference(CustomAssetBundleManifest m, string name)
    {
        // Collects dependencies depth first, each after its own. If p2 needs p1 and p0, and p1
        // needs p0, visiting p1 adds p0 then p1, and the second p0 is skipped, giving [p0, p1].
        var result = new List<string>();
        void Visit(string p, bool store)
        {
            if (m.GetInfo(p) is not { } info)
                return;
            foreach (var d in info.Dependencies)
            {
                if (!result.Contains(d))
                    Visit(d, true);
            }
            if (store)
                result.Add(p);
        }
        // False keeps the starting package out of its own dependency list.
        Visit(name, false);
        return result;
    }

    [Property(MaxTest = 200)]
    public Property Saved_manifests_read_back_whole() => Prop.ForAll(Specs.ToArbitrary(), specs =>
    {
        var back = new CustomAssetBundleManifest(Build(specs).ToBytes());

        Assert.Equal(specs.Select(s => s.Name), back.GetAllAssetBundles());
        foreach (var s in specs)
        {
            var info = back.InfoDic[s.Name];
            Assert.Equal(s.Dependencies.Select(d => specs[d].Name), info.Dependencies);
            Assert.Equal(s.Hash, info.Hash);
            Assert.Equal(s.Size, info.FileSize);
            Assert.Equal(s.Flag, info.ByPlatform);
            Assert.Equal(Hash128.Compute("_{" + s.Name + "}_"), info.FileNameHash);
            // The sequences are compared in order, so the manifest's walk must match the reference
            // in order as well as in content.
            Assert.Equal(Reference(back, s.Name), back.GetAllDependencies(s.Name));
        }
    });

    internal sealed record Corruption(PackageSpec[] Specs, int Kind, int Position, int Value);

    /// <summary>
    /// Position covers the whole non-negative range and is reduced modulo the real length in Apply,
    /// as the length is not known here.
    /// </summary>
    private static readonly Gen<Corruption> Corruptions =
        from specs in Specs
        from kind in Gen.Choose(0, 5)
        from position in Gen.Choose(0, int.MaxValue)
        from value in Gen.Choose(int.MinValue, int.MaxValue)
        select new Corruption(specs, kind, position, value);

    private static byte[] Apply(Corruption c)
    {
        var file = Build(c.Specs).ToBytes();
        // Even an empty manifest has its four-byte package count, so the modulo operations on
        // raw.Length below never divide by zero.
        var raw = ManifestBytes.Raw(c.Specs.Select(s =>
            new ManifestBytes.Package(s.Name, s.Dependencies, s.Hash.ToString(), s.Size, s.Flag ? (byte)1 : (byte)0)).ToArray());
        switch (c.Kind)
        {
            case 0: // a byte of the decompressed data changed, with a correct gzip around it
                // Setting the lowest bit makes the XOR mask non-zero, so the byte is sure to
                // change.
                raw[c.Position % raw.Length] ^= (byte)(c.Value | 1);
                return ManifestBytes.Gzip(raw);
            case 1: // a 32-bit value of the decompressed data replaced: counts, lengths and indexes
                // Length - 3 is the number of offsets where four bytes fit: with 4 bytes only
                // offset 0, with 10 bytes offsets 0 to 6. Offsets need not be aligned, so a value
                // may straddle two fields.
                var at = c.Position % Math.Max(1, raw.Length - 3);
                if (raw.Length >= 4)
                    BitConverter.GetBytes(c.Value).CopyTo(raw, at);
                return ManifestBytes.Gzip(raw);
            case 2: // the decompressed data cut short
                // The modulo gives a length from 0 to Length - 1, so at least one byte is lost.
                return ManifestBytes.Gzip(raw[..(c.Position % raw.Length)]);
            case 3: // a byte of the file changed
                file[c.Position % file.Length] ^= (byte)(c.Value | 1);
                return file;
            case 4: // the file cut short
                return file[..(c.Position % file.Length)];
            default: // bytes appended to the decompressed data
                return ManifestBytes.Gzip([.. raw, .. BitConverter.GetBytes(c.Value)]);
        }
    }

    /// <summary>
    /// A damaged manifest may still read, for example when only a size changed, so success is
    /// allowed. Any exception other than CustomManifestException escapes the catch and fails the
    /// property, and so does a failed assertion inside the try.
    /// </summary>
    [Property(MaxTest = 500)]
    public Property Corrupted_manifests_fail_only_with_the_layers_own_error() => Prop.ForAll(Corruptions.ToArbitrary(), c =>
    {
        var bytes = Apply(c);
        try
        {
            var m = new CustomAssetBundleManifest(bytes);
            // What reads must be whole: a cut file never yields part of its packages.
            if (c.Kind is 2 or 4)
                Assert.Equal(c.Specs.Length, m.Count);
        }
        catch (CustomManifestException)
        {
        }
    });
}
