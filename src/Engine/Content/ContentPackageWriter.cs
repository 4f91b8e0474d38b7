using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Engine.Content;

/// <summary>Writes a content package: the same input always gives the same bytes.</summary>
/// <remarks>
/// Entries go in the order added, after package.json; every entry carries the same fixed time stamp; package.json
/// lists assets and scenes in the order added. The writer checks what the reader checks (safe names, no duplicates,
/// sounds as .wav or .ogg), so it never writes a package the reader refuses for its names.
/// </remarks>
public sealed class ContentPackageWriter
{
    private readonly List<(ContentAssetInfo Info, byte[] Data)> assets = new();
    private readonly List<(ContentSceneInfo Info, byte[]? Data)> scenes = new();
    private readonly HashSet<string> entryNames = new(StringComparer.Ordinal) { ContentPackageFormat.ManifestEntry };

    /// <summary>Starts a package called <paramref name="name"/>.</summary>
    public ContentPackageWriter(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The package's name.</summary>
    public string Name { get; }

    /// <summary>How entries are compressed; <see cref="CompressionLevel.Optimal"/> by default.</summary>
    public CompressionLevel Compression { get; set; } = CompressionLevel.Optimal;

    /// <summary>Adds an asset; its entry is <paramref name="entry"/>, or <c>assets/{name}</c> with the type's extension.</summary>
    /// <exception cref="ArgumentException">The name or entry is taken or unsafe, or a sound's entry is neither .wav nor .ogg.</exception>
    public ContentPackageWriter AddAsset(string name, ContentAssetType type, byte[] data, string? entry = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        if (assets.Exists(a => string.Equals(a.Info.Name, name, StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException($"The package already has an asset called '{name}'.", nameof(name));
        entry ??= "assets/" + name + DefaultExtension(type, data);
        if (type == ContentAssetType.Audio && Path.GetExtension(entry).ToLowerInvariant() is not (".wav" or ".ogg"))
            throw new ArgumentException($"The sound '{name}' needs an entry ending in .wav or .ogg, not '{entry}'.", nameof(entry));
        ClaimEntry(entry);
        assets.Add((new ContentAssetInfo(name, type, entry, data.Length), (byte[])data.Clone()));
        return this;
    }

    /// <summary>Adds a scene, with its data in <c>scenes/{name}.json</c> when given.</summary>
    /// <exception cref="ArgumentException">The scene is already listed or its entry is unsafe.</exception>
    public ContentPackageWriter AddScene(string name, byte[]? data = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (scenes.Exists(s => string.Equals(s.Info.Name, name, StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException($"The package already lists the scene '{name}'.", nameof(name));
        string? entry = null;
        if (data != null)
        {
            entry = "scenes/" + name + ".json";
            ClaimEntry(entry);
        }
        scenes.Add((new ContentSceneInfo(name, entry, data?.Length ?? 0), data == null ? null : (byte[])data.Clone()));
        return this;
    }

    /// <summary>The package.json text this writer puts first.</summary>
    public string ManifestJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", ContentPackageFormat.Version);
            json.WriteString("name", Name);
            json.WriteStartArray("assets");
            foreach (var (info, _) in assets)
            {
                json.WriteStartObject();
                json.WriteString("name", info.Name);
                json.WriteString("type", ContentPackageFormat.TypeName(info.Type));
                json.WriteString("entry", info.Entry);
                json.WriteNumber("size", info.Size);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("scenes");
            foreach (var (info, _) in scenes)
            {
                json.WriteStartObject();
                json.WriteString("name", info.Name);
                if (info.Entry != null)
                {
                    json.WriteString("entry", info.Entry);
                    json.WriteNumber("size", info.Size);
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Writes the package to <paramref name="output"/>.</summary>
    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        // The zip is built in memory first: the archive writer needs to seek, and the output may not.
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            Add(zip, ContentPackageFormat.ManifestEntry, Encoding.UTF8.GetBytes(ManifestJson()));
            foreach (var (info, data) in assets)
                Add(zip, info.Entry, data);
            foreach (var (info, data) in scenes)
                if (info.Entry != null)
                    Add(zip, info.Entry, data!);
        }
        buffer.Position = 0;
        buffer.CopyTo(output);
    }

    /// <summary>The package's bytes.</summary>
    public byte[] ToArray()
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>Writes the package to a file, through a temporary file so a reader never sees half of it.</summary>
    public void Save(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, ToArray());
        File.Move(temp, full, overwrite: true);
    }

    private void Add(ZipArchive zip, string name, byte[] data)
    {
        var entry = zip.CreateEntry(name, data.Length == 0 ? CompressionLevel.NoCompression : Compression);
        entry.LastWriteTime = ContentPackageFormat.EntryTime;
        using var stream = entry.Open();
        stream.Write(data);
    }

    private void ClaimEntry(string entry)
    {
        if (ContentPackageFormat.UnsafeName(entry) is { } reason)
            throw new ArgumentException($"The entry name '{entry}' {reason}.", nameof(entry));
        if (entry.EndsWith('/'))
            throw new ArgumentException($"The entry name '{entry}' names a folder.", nameof(entry));
        if (!entryNames.Add(entry))
            throw new ArgumentException($"The entry '{entry}' is already in the package.", nameof(entry));
    }

    private static string DefaultExtension(ContentAssetType type, byte[] data) => type switch
    {
        ContentAssetType.Json => ".json",
        ContentAssetType.Texture => ".png",
        ContentAssetType.Audio => data.AsSpan().StartsWith("OggS"u8) ? ".ogg" : ".wav",
        ContentAssetType.Text => ".txt",
        _ => ".bytes",
    };
}
