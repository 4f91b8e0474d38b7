using System.IO.Compression;
using System.Text.Json;

namespace ZQ.Tool;

/// <summary>The one place where <c>zq pack</c> turns a package's files into package bytes.</summary>
public static class ContentPackages
{
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The package file for <paramref name="package"/>: a zip with a package.json listing its assets, then the files in order.</summary>
    /// <remarks>
    /// Stands in for the engine's package writer until it lands: entries in order, fixed time stamps, so the same
    /// files always give the same bytes.
    /// </remarks>
    public static byte[] Write(PackageSource package)
    {
        var index = new MemoryStream();
        using (var json = new Utf8JsonWriter(index))
        {
            json.WriteStartObject();
            json.WriteStartArray("assets");
            foreach (var file in package.Files)
            {
                json.WriteStartObject();
                json.WriteString("name", AssetName(file.EntryPath));
                json.WriteString("type", TypeOf(file.EntryPath));
                json.WriteString("entry", file.EntryPath);
                json.WriteNumber("size", file.Bytes.LongLength);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("scenes");
            json.WriteEndArray();
            json.WriteEndObject();
        }
        var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(archive, "package.json", index.ToArray());
            foreach (var file in package.Files)
                Add(archive, file.EntryPath, file.Bytes);
        }
        return zip.ToArray();
    }

    private static void Add(ZipArchive archive, string name, byte[] bytes)
    {
        var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    private static string AssetName(string entryPath)
    {
        var dot = entryPath.LastIndexOf('.');
        return dot > entryPath.LastIndexOf('/') + 1 ? entryPath[..dot] : entryPath;
    }

    private static string TypeOf(string entryPath) => Path.GetExtension(entryPath).ToLowerInvariant() switch
    {
        ".json" => "json",
        ".png" => "texture",
        ".wav" or ".ogg" => "audio",
        ".txt" => "text",
        _ => "bytes",
    };
}
