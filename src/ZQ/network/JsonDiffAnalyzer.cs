using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using DiffPlex;

namespace ZQ.Network;

/// <summary>Compares two JSON documents: which keys one side lacks, and a line diff of both with their keys sorted.</summary>
/// <remarks>
/// A developer utility for server answers. Results are text with colour tags for the rich-text display:
/// cyan for what only the first document has, magenta for what only the second has, white for the rest.
/// Parsing rejects duplicate keys and nesting deeper than <see cref="MaxDepth"/>; JSON null counts as a present value.
/// Indented text always uses two spaces and line feeds, whatever the platform.
/// </remarks>
public static partial class JsonDiffAnalyzer
{
    /// <summary>The deepest nesting a parsed document may have.</summary>
    public const int MaxDepth = 64;

    private const string Cyan = "<color=cyan>";
    private const string Magenta = "<color=magenta>";
    private const string White = "<color=white>";
    private const string Close = "</color>\n";

    private static readonly string[] EssentialParams = ["sessionid", "pwd", "shared_key", "url_update", "uid"];

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        MaxDepth = MaxDepth,
        AllowDuplicateProperties = false,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        IndentSize = 2,
        IndentCharacter = ' ',
        NewLine = "\n",
        MaxDepth = MaxDepth,
        // Japanese and other text stays readable; only what JSON itself needs is escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly IChunker LineChunker = new LinesWithFeeds();

    /// <summary>A line-diff segment's operation.</summary>
    public enum Operation
    {
        Delete,
        Insert,
        Equal,
    }

    /// <summary>One stretch of whole lines (line feeds included) that the line diff deleted, inserted or kept.</summary>
    public readonly record struct Segment(Operation Operation, string Text);

    /// <summary>Parses JSON text that must be an object.</summary>
    /// <exception cref="JsonException">The text is not JSON, holds a duplicate key, nests too deep, or is not an object.</exception>
    public static JsonObject ParseObject(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var node = JsonNode.Parse(json, documentOptions: ParseOptions);
        return node as JsonObject ?? throw new JsonException($"Expected a JSON object, found {Describe(node)}.");
    }

    /// <summary>The key diff of two JSON texts, each an object.</summary>
    /// <exception cref="JsonException">Either text is not a JSON object.</exception>
    public static JsonObject DiffKey(string left, string right) => DiffKey(ParseObject(left), ParseObject(right));

    /// <summary>An object marking keys present on one side only: "-" for keys only <paramref name="left"/> has, "+" for keys only <paramref name="right"/> has.</summary>
    /// <remarks>
    /// Nested objects are compared key by key, arrays by their first elements when both are objects.
    /// Changed values and array elements after the first are not reported.
    /// </remarks>
    public static JsonObject DiffKey(JsonObject left, JsonObject right)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        var result = new JsonObject();
        foreach (var (key, leftValue) in left)
        {
            if (!right.TryGetPropertyValue(key, out var rightValue))
            {
                result[key] = "-";
            }
            else if (leftValue is JsonObject leftObject && rightValue is JsonObject rightObject)
            {
                var nested = DiffKey(leftObject, rightObject);
                if (nested.Count > 0)
                    result[key] = nested;
            }
            else if (leftValue is JsonArray { Count: > 0 } leftArray && rightValue is JsonArray { Count: > 0 } rightArray
                     && leftArray[0] is JsonObject leftFirst && rightArray[0] is JsonObject rightFirst)
            {
                var nested = DiffKey(leftFirst, rightFirst);
                if (nested.Count > 0)
                    result[key] = nested;
            }
        }
        foreach (var (key, _) in right)
        {
            if (!left.ContainsKey(key))
                result[key] = "+";
        }
        return result;
    }

    /// <summary>The indented text of <paramref name="obj"/>, one colour-tagged line per line: magenta for "+" values, cyan for "-" values.</summary>
    public static string ToColoredString(JsonNode obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var text = new StringBuilder();
        foreach (var line in Indented(obj).Split('\n'))
        {
            text.Append(AddedLine().IsMatch(line) ? Magenta : MissingLine().IsMatch(line) ? Cyan : White);
            text.Append(line).Append(Close);
        }
        return text.ToString();
    }

    /// <summary>Removes the per-session and credential values from the <c>data</c> object of <paramref name="obj"/>, in place.</summary>
    /// <returns><paramref name="obj"/>, changed or not.</returns>
    public static JsonObject ExcludeEssentialParam(JsonObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.TryGetPropertyValue("data", out var data) && data is JsonObject dataObject)
        {
            foreach (var name in EssentialParams)
                dataObject.Remove(name);
        }
        return obj;
    }

    /// <summary>A colour-tagged line diff of the two JSON texts after their keys are sorted.</summary>
    /// <exception cref="JsonException">Either text is not a JSON object.</exception>
    public static string Diff(string beforeJson, string afterJson)
    {
        var text = new StringBuilder();
        foreach (var segment in DiffLineMode(Normalize(beforeJson), Normalize(afterJson)))
        {
            text.Append(segment.Operation switch
            {
                Operation.Delete => Cyan,
                Operation.Insert => Magenta,
                _ => White,
            });
            text.Append(segment.Text.Trim('\n')).Append(Close);
        }
        return text.ToString();
    }

    /// <summary>A diff of two texts at line granularity, as segments of whole lines in document order.</summary>
    /// <remarks>Adjacent lines with the same operation form one segment; in a changed stretch the deletion comes first.</remarks>
    public static List<Segment> DiffLineMode(string text1, string text2)
    {
        ArgumentNullException.ThrowIfNull(text1);
        ArgumentNullException.ThrowIfNull(text2);
        var result = Differ.Instance.CreateDiffs(text1, text2, ignoreWhiteSpace: false, ignoreCase: false, LineChunker);
        var oldLines = result.PiecesOld;
        var newLines = result.PiecesNew;
        var segments = new List<Segment>();
        var oldAt = 0;
        foreach (var block in result.DiffBlocks)
        {
            Add(segments, Operation.Equal, oldLines, oldAt, block.DeleteStartA - oldAt);
            Add(segments, Operation.Delete, oldLines, block.DeleteStartA, block.DeleteCountA);
            Add(segments, Operation.Insert, newLines, block.InsertStartB, block.InsertCountB);
            oldAt = block.DeleteStartA + block.DeleteCountA;
        }
        Add(segments, Operation.Equal, oldLines, oldAt, oldLines.Count - oldAt);
        return segments;
    }

    /// <summary>The indented text of the JSON object in <paramref name="json"/> with its keys sorted at every depth.</summary>
    /// <exception cref="JsonException">The text is not a JSON object.</exception>
    public static string Normalize(string json) => Indented(Normalize(ParseObject(json)));

    /// <summary>A copy of <paramref name="obj"/> whose keys are in ordinal order at every depth.</summary>
    public static JsonObject Normalize(JsonObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var result = new JsonObject();
        foreach (var (key, value) in obj.OrderBy(p => p.Key, StringComparer.Ordinal))
            result[key] = NormalizeValue(value);
        return result;
    }

    /// <summary>A copy of <paramref name="array"/> in the same order, with every object element normalized.</summary>
    public static JsonArray Normalize(JsonArray array)
    {
        ArgumentNullException.ThrowIfNull(array);
        var result = new JsonArray();
        foreach (var element in array)
            result.Add(NormalizeValue(element));
        return result;
    }

    /// <summary>The indented text of <paramref name="node"/>: two spaces per level, line feeds between lines.</summary>
    public static string Indented(JsonNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, WriteOptions))
            node.WriteTo(writer);
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    // JSON null stays a present value, so a key whose value is null still shows on both sides.
    private static JsonNode? NormalizeValue(JsonNode? value) => value switch
    {
        JsonObject o => Normalize(o),
        JsonArray a => Normalize(a),
        null => null,
        _ => value.DeepClone(),
    };

    private static void Add(List<Segment> segments, Operation operation, IReadOnlyList<string> lines, int start, int count)
    {
        if (count <= 0)
            return;
        var text = string.Concat(lines.Skip(start).Take(count));
        if (segments.Count > 0 && segments[^1].Operation == operation)
            segments[^1] = new Segment(operation, segments[^1].Text + text);
        else
            segments.Add(new Segment(operation, text));
    }

    private static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray => "an array",
        _ => "a " + node.GetValueKind().ToString().ToLowerInvariant(),
    };

    [GeneratedRegex("\"\\+\",?$")]
    private static partial Regex AddedLine();

    [GeneratedRegex("\"-\",?$")]
    private static partial Regex MissingLine();

    // Each line keeps its line feed, so a last line without one differs from the same line followed by more.
    private sealed class LinesWithFeeds : IChunker
    {
        public IReadOnlyList<string> Chunk(string str)
        {
            var lines = new List<string>();
            var start = 0;
            while (start < str.Length)
            {
                var end = str.IndexOf('\n', start);
                end = end < 0 ? str.Length : end + 1;
                lines.Add(str[start..end]);
                start = end;
            }
            return lines;
        }
    }
}
