/*
 * Prints a custom manifest as JSON. Run checks the arguments, reads the file under a size cap and
 * has CustomAssetBundleManifest parse it; ToJson then turns the parsed packages into text. The
 * text is complete before any of it is written, so a manifest that fails to parse leaves standard
 * output empty and puts one line on standard error.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using ZQ.AssetBundle;

namespace ZQ.Tool;

/// <summary><c>zq manifest dump FILE</c>: the manifest as JSON, one object per package in file order.</summary>
public sealed class ManifestDumpCommand : ICommand
{
    public string Name => "dump";

    public string Summary => "print a custom manifest as JSON";

    public string Description =>
        "Prints the manifest as a JSON array on stdout, one object per package in file order:\n" +
        "name, hash (32 hex digits), size, byPlatform, dependencies (names, in file order).";

    public IReadOnlyList<Symbol> Parameters =>
    [
        CommandLine.Value("--max-size", "BYTES", "the largest decompressed manifest accepted (default " +
            CustomAssetBundleManifest.DefaultMaxDecompressedSize.ToString(CultureInfo.InvariantCulture) + ")"),
        CommandLine.Word("FILE", "the custom manifest file"),
    ];

    public int Run(CommandLine line, ToolConsole console)
    {
        if (line.Positionals.Count != 1)
            throw new UsageException("manifest dump needs exactly one FILE");
        // NumberStyles.None accepts digits only, so "+5", "-1" and " 5" are refused by the parser
        // and "0" by the > 0 test.
        var maxSize = line.Get("--max-size") is { } text
            ? long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n
                : throw new UsageException($"--max-size must be a positive number of bytes, not \"{text}\"")
            : CustomAssetBundleManifest.DefaultMaxDecompressedSize;
        var path = line.Positionals[0];

        CustomAssetBundleManifest manifest;
        // For a --max-size of 1048576 the file itself may hold 1048576 + 16384 + 4096 = 1069056
        // bytes. A larger or unreadable file raises CommandFailure in InputFile, which passes both
        // handlers below and leaves this method.
        try
        {
            // The file is gzip of at most maxSize bytes; gzip adds a little to what it cannot shrink.
            manifest = new CustomAssetBundleManifest(InputFile.ReadBytes(path, maxSize + (maxSize >> 6) + 4096), maxSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Error.WriteLine($"zq: cannot read {path}: {e.Message}");
            return ExitCode.Failed;
        }
        catch (CustomManifestException e)
        {
            console.Error.WriteLine($"zq: {path} is not a valid manifest: {e.Message}");
            return ExitCode.Failed;
        }

        console.Out.Write(ToJson(manifest));
        // ToJson's text has no line end of its own.
        console.Out.WriteLine();
        console.Out.Flush();
        return ExitCode.Ok;
    }

    /// <summary>The manifest as an indented JSON array of its packages, in file order.</summary>
    public static string ToJson(CustomAssetBundleManifest manifest)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartArray();
            foreach (var (name, info) in manifest.InfoDic)
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteString("hash", info.Hash.ToString());
                json.WriteNumber("size", info.FileSize);
                json.WriteBoolean("byPlatform", info.ByPlatform);
                json.WriteStartArray("dependencies");
                foreach (var d in info.Dependencies)
                    json.WriteStringValue(d);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        // Read only after the using block has closed: disposing the writer flushes its last bytes
        // into the buffer, and reading earlier could cut the array short.
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
