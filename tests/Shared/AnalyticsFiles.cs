using System.Text.Json;

namespace Tests.Shared;

/// <summary>Reads an analytics JSON-lines file the way another program would, while the service still holds it open.</summary>
internal static class AnalyticsFiles
{
    /// <summary>The file's text, read beside the service's open handle.</summary>
    public static string ReadText(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static List<JsonElement> ReadLines(string path)
    {
        var text = ReadText(path);
        // Every event ends its line, so a flushed file never ends half-way through one.
        Assert.True(text.Length == 0 || text.EndsWith('\n'), "the file ends inside a line");
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonDocument.Parse(line).RootElement.Clone())
            .ToList();
    }

    /// <summary>The line's properties other than the time stamp, as "name=value" in file order.</summary>
    public static string Describe(JsonElement line) =>
        string.Join(" ", line.EnumerateObject().Where(p => p.Name != "time").Select(p => $"{p.Name}={p.Value.GetRawText()}"));
}
