using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Serialization;

namespace ZQ.Redmine;

/// <summary>Reads the tracker's JSON answers into the client's records.</summary>
/// <remarks>
/// A JSON null reads as "not set": the field keeps its initial value (null for an estimate) and a null array element
/// is left out, so one ticket without an estimate or an assignee does not fail the whole list. Nesting is bounded, and duplicate keys are refused.
/// </remarks>
public static class RedmineJson
{
    /// <summary>The deepest nesting an answer may have.</summary>
    public const int MaxDepth = 32;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = MaxDepth, AllowDuplicateProperties = false };

    /// <summary>Reads <paramref name="json"/> into a new <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON within the bounds.</exception>
    /// <exception cref="PlainJsonException">A value does not fit its field.</exception>
    public static T Read<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        string plain;
        try
        {
            var node = JsonNode.Parse(json, documentOptions: Options)
                ?? throw new JsonException("The answer is JSON null, not a record.");
            DropNulls(node);
            plain = node.ToJsonString();
        }
        catch (InvalidOperationException e)
        {
            // The tokenizer lets half of a surrogate pair through; the names and strings it spoils fail only when read.
            throw new JsonException("The answer holds a string escape that is half of a surrogate pair.", e);
        }
        return PlainJson.Deserialize<T>(plain);
    }

    private static void DropNulls(JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Where(p => p.Value is null).Select(p => p.Key).ToList())
                    obj.Remove(key);
                foreach (var (_, value) in obj)
                    DropNulls(value!);
                break;
            case JsonArray array:
                for (var i = array.Count - 1; i >= 0; i--)
                {
                    if (array[i] is { } element)
                        DropNulls(element);
                    else
                        array.RemoveAt(i);
                }
                break;
        }
    }
}
