/*
 * Turns the bytes of a zip package into a ContentPackage held wholly in memory, or throws
 * ContentPackageException when a check fails. Read opens the zip, CheckEntries vets the whole
 * directory, and ParseManifest checks the manifest's lists against that directory. Only then are
 * the listed entries unpacked by ReadEntry. The order matters: sizes and totals are held to the
 * limits before the memory for the contents is allocated, and later steps look entries up without
 * checking again.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Engine.Content;

public sealed partial class ContentPackage
{
    private static ContentPackage Read(byte[] data, ContentPackageLimits limits)
    {
        ZipArchive zip;
        try
        {
            // The archive reads straight from data without copying it, so the array must not
            // change until Read returns.
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new ContentPackageException($"The package is not a zip file: {e.Message}", e);
        }
        using (zip)
        {
            var all = CheckEntries(zip, limits);
            if (!all.TryGetValue(ContentPackageFormat.ManifestEntry, out var manifestEntry))
                throw new ContentPackageException($"The package has no {ContentPackageFormat.ManifestEntry}.");
            // Checked before ReadEntry, which allocates a buffer of the full length at once.
            if (manifestEntry.Length > limits.MaxManifestBytes)
                throw new ContentPackageException($"{ContentPackageFormat.ManifestEntry} holds {manifestEntry.Length} bytes, more than the limit of {limits.MaxManifestBytes}.");
            var manifest = ReadEntry(manifestEntry, manifestEntry.Length);
            var (name, assets, scenes) = ParseManifest(manifest, all, limits);

            var contents = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            // Several assets may name one entry; it is unpacked once and shared. Their sizes agree
            // because Size compared each with the zip directory.
            foreach (var asset in assets)
                if (!contents.ContainsKey(asset.Entry))
                    contents[asset.Entry] = ReadEntry(all[asset.Entry], asset.Size);
            // A scene without an entry has no contents to read, and one that shares an entry with
            // an asset reuses its bytes.
            foreach (var scene in scenes)
                if (scene.Entry != null && !contents.ContainsKey(scene.Entry))
                    contents[scene.Entry] = ReadEntry(all[scene.Entry], scene.Size);
            // The contents are separate arrays, so the package stays usable after the zip is
            // disposed.
            return new ContentPackage(name, assets, scenes, contents);
        }
    }

    /// <summary>
    /// Returns the entries by exact, case-sensitive name. One bad entry rejects the package, even
    /// if the manifest never mentions it.
    /// </summary>
    private static Dictionary<string, ZipArchiveEntry> CheckEntries(ZipArchive zip, ContentPackageLimits limits)
    {
        // The central directory is read on first use of the entries, so a damaged one fails here, not on opening.
        try
        {
            _ = zip.Entries;
        }
        catch (InvalidDataException e)
        {
            throw new ContentPackageException($"The package's zip directory is damaged: {e.Message}", e);
        }
        if (zip.Entries.Count > limits.MaxEntries)
            throw new ContentPackageException($"The package has {zip.Entries.Count} entries, more than the limit of {limits.MaxEntries}.");
        var all = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
        {
            // UnsafeName gives null for an acceptable name and otherwise the reason, worded to fit
            // in the middle of the message.
            if (ContentPackageFormat.UnsafeName(entry.FullName) is { } reason)
                throw new ContentPackageException($"The entry name '{entry.FullName}' {reason}; entry names stay inside the package.");
            if (!all.TryAdd(entry.FullName, entry))
                throw new ContentPackageException($"The entry '{entry.FullName}' appears twice.");
            // This is the size the header claims, which bounds the later buffers; ReadEntry checks
            // it against the real data.
            if (entry.Length > limits.MaxEntryBytes)
                throw new ContentPackageException($"The entry '{entry.FullName}' holds {entry.Length} bytes, more than the limit of {limits.MaxEntryBytes}.");
        }
        return all;
    }

    /// <summary>Reads an entry that must hold exactly <paramref name="size"/> bytes, never more, whatever its header claims.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, long size)
    {
        var buffer = new byte[size];
        try
        {
            using var stream = entry.Open();
            var filled = 0;
            // A decompressing stream may return less than asked for, so reading goes on until the
            // buffer is full: for 10 bytes, reads of 6 and 4 move filled to 6, then 10. A size of
            // 0 skips the loop and goes straight to the probe.
            while (filled < buffer.Length)
            {
                var n = stream.Read(buffer, filled, buffer.Length - filled);
                if (n == 0)
                    throw new ContentPackageException($"The entry '{entry.FullName}' is shorter than the {size} bytes it says.");
                filled += n;
            }
            // Asks for one byte past the expected end; getting it proves the entry is longer than
            // stated, without unpacking the rest.
            Span<byte> probe = stackalloc byte[1];
            if (stream.Read(probe) > 0)
                throw new ContentPackageException($"The entry '{entry.FullName}' is larger than the {size} bytes it says.");
            // The zip reader stops at the size the header gives; a header that lies shows in the checksum.
            if (System.IO.Hashing.Crc32.HashToUInt32(buffer) != entry.Crc32)
                throw new ContentPackageException($"The entry '{entry.FullName}' does not match its checksum: it is damaged or larger than the {size} bytes it says.");
        }
        catch (InvalidDataException e)
        {
            throw new ContentPackageException($"The entry '{entry.FullName}' is damaged: {e.Message}", e);
        }
        return buffer;
    }

    /// <summary>
    /// Checks the manifest and gives back its name and lists. It relies on CheckEntries having
    /// filled the dictionary, because the sizes are compared with those entries.
    /// </summary>
    private static (string Name, List<ContentAssetInfo> Assets, List<ContentSceneInfo> Scenes) ParseManifest(
        byte[] manifest, Dictionary<string, ZipArchiveEntry> all, ContentPackageLimits limits)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(manifest);
        }
        catch (JsonException e)
        {
            throw new ContentPackageException($"{ContentPackageFormat.ManifestEntry} is not JSON: {e.Message}", e);
        }
        // JSON elements are views into the document and die with it; the results hold only strings
        // and numbers, so they outlive it.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Bad("is not a JSON object");
            // A missing format, or a number that does not fit an int, becomes -1, and the message
            // shows any negative format as "none".
            var format = root.TryGetProperty("format", out var f) && f.TryGetInt32(out var fv) ? fv : -1;
            if (format != ContentPackageFormat.Version)
                throw Bad($"has format {(format < 0 ? "none" : format)}; this engine reads format {ContentPackageFormat.Version}");
            var name = Text(root, "name", "the package");
            // Adds up listed sizes, not distinct entries: a 100-byte entry listed by both an asset
            // and a scene counts as 200.
            long total = 0;

            var assets = new List<ContentAssetInfo>();
            // Asset names ignore case, so "Hit" and "hit" clash, although entry names are matched
            // exactly. Scenes have their own set, so a scene and an asset may share a name.
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var item in Array(root, "assets"))
            {
                var assetName = Text(item, "name", "an asset");
                var typeName = Text(item, "type", $"the asset '{assetName}'");
                if (!ContentPackageFormat.TryParseType(typeName, out var type))
                    throw Bad($"gives the asset '{assetName}' the unknown type '{typeName}'");
                var entry = Text(item, "entry", $"the asset '{assetName}'");
                var size = Size(item, all, entry, $"the asset '{assetName}'");
                // The extension is lowered first, so "Kick.WAV" passes. Other asset types have no
                // extension rule here.
                if (type == ContentAssetType.Audio && Path.GetExtension(entry).ToLowerInvariant() is not (".wav" or ".ogg"))
                    throw Bad($"lists the sound '{assetName}' in '{entry}', which is neither .wav nor .ogg");
                if (!names.Add(assetName))
                    throw Bad($"lists the asset '{assetName}' twice");
                total += size;
                assets.Add(new ContentAssetInfo(assetName, type, entry, size));
            }

            var scenes = new List<ContentSceneInfo>();
            var sceneNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var item in Array(root, "scenes"))
            {
                var sceneName = Text(item, "name", "a scene");
                string? entry = null;
                long size = 0;
                // A missing or null entry is allowed and leaves the scene with a null entry and
                // size 0. Text has already shown that the item is an object, which TryGetProperty
                // requires.
                if (item.TryGetProperty("entry", out var e) && e.ValueKind != JsonValueKind.Null)
                {
                    entry = Text(item, "entry", $"the scene '{sceneName}'");
                    size = Size(item, all, entry, $"the scene '{sceneName}'");
                }
                if (!sceneNames.Add(sceneName))
                    throw Bad($"lists the scene '{sceneName}' twice");
                total += size;
                scenes.Add(new ContentSceneInfo(sceneName, entry, size));
            }
            // Compared before Read unpacks any listed entry, so an oversized package fails after
            // only its manifest has been read.
            if (total > limits.MaxTotalBytes)
                throw Bad($"lists {total} bytes in all, more than the limit of {limits.MaxTotalBytes}");
            return (name, assets, scenes);
        }
    }

    /// <summary>
    /// Returns the item's size once its entry name is acceptable, the zip holds it and both sizes
    /// agree. Callers run Text on the item first, which proves it is an object.
    /// </summary>
    private static long Size(JsonElement item, Dictionary<string, ZipArchiveEntry> all, string entry, string what)
    {
        if (ContentPackageFormat.UnsafeName(entry) is { } reason)
            throw Bad($"gives {what} the entry '{entry}', which {reason}");
        if (!all.TryGetValue(entry, out var zipEntry))
            throw Bad($"gives {what} the entry '{entry}', which the package does not hold");
        // A fraction such as 1.5 or a negative number is refused in the same way as a missing
        // size.
        if (!item.TryGetProperty("size", out var s) || !s.TryGetInt64(out var size) || size < 0)
            throw Bad($"gives {what} no size");
        if (size != zipEntry.Length)
            throw Bad($"says {what} holds {size} bytes, but its entry '{entry}' holds {zipEntry.Length}");
        return size;
    }

    /// <summary>
    /// An item that is not an object, a missing property, a value that is not a string and an empty
    /// string all fail with one message.
    /// </summary>
    private static string Text(JsonElement item, string property, string what)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty(property, out var value) || value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } text)
            throw Bad($"gives {what} no {property}");
        return text;
    }

    private static IEnumerable<JsonElement> Array(JsonElement root, string property)
    {
        // An absent or null list counts as empty, so a package may leave out its assets or scenes.
        // The root must already be known to be an object.
        if (!root.TryGetProperty(property, out var value) || value.ValueKind == JsonValueKind.Null)
            return [];
        if (value.ValueKind != JsonValueKind.Array)
            throw Bad($"has a {property} that is not a list");
        return value.EnumerateArray().ToList();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw" and the compiler
    /// sees the path end there. The text continues a sentence that starts with the manifest's name.
    /// </summary>
    private static ContentPackageException Bad(string what) => new($"{ContentPackageFormat.ManifestEntry} {what}.");
}
