using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZQ.Network;

/// <summary>Masks secret values in JSON texts and header values before they are logged or shown.</summary>
/// <remarks>
/// The account password ("pwd") is masked in every log line and on the developer screen; the session secrets
/// ("shared_key", "sessionid") are masked where answers are shown. A masked value written back is dropped, so the
/// mask is never sent as a password.
/// </remarks>
public static class SecretMask
{
    /// <summary>What stands in place of a secret value.</summary>
    public const string Mask = "********";

    /// <summary>The keys masked in request logs and on the developer screen.</summary>
    public static readonly IReadOnlyList<string> RequestKeys = ["pwd"];

    /// <summary>The keys masked wherever an answer is shown: the password and the session's secrets.</summary>
    public static readonly IReadOnlyList<string> ResponseKeys = ["pwd", "shared_key", "sessionid"];

    /// <summary><paramref name="json"/> with the value of every key in <paramref name="keys"/> (at any depth) replaced by <see cref="Mask"/>.</summary>
    /// <remarks>Text that is not JSON is not shown at all, since nothing can be said of what it holds.</remarks>
    public static string MaskJson(string? json, IReadOnlyList<string>? keys = null)
    {
        if (string.IsNullOrEmpty(json))
            return json ?? "";
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return "[not JSON]";
        }
        if (root == null)
            return json;
        // An empty value hides nothing, and showing it says that there is none.
        Walk(root, keys ?? RequestKeys, (obj, key) =>
        {
            if (!(obj[key] is JsonValue value && value.TryGetValue<string>(out var text) && text.Length == 0))
                obj[key] = Mask;
        });
        return ToCompactJson(root);
    }

    /// <summary><paramref name="json"/> with every value that is <see cref="Mask"/> put back to the value at the same place in <paramref name="current"/>.</summary>
    /// <remarks>A masked value with no counterpart is left out, so the field keeps what it had. Text that is not JSON is returned as it is.</remarks>
    public static string RestoreMasked(string json, string current)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(current);
        JsonNode? root, before;
        try
        {
            root = JsonNode.Parse(json);
            before = JsonNode.Parse(current);
        }
        catch (JsonException)
        {
            // Not JSON: the reader reports it to the caller.
            return json;
        }
        if (root is not JsonObject obj)
            return json;
        return Restore(obj, before as JsonObject) ? ToCompactJson(root) : json;
    }

    private static bool Restore(JsonObject edited, JsonObject? before)
    {
        var changed = false;
        foreach (var (key, child) in edited.ToArray())
        {
            var old = before?[key];
            if (child is JsonValue value && value.TryGetValue<string>(out var text) && text == Mask)
            {
                if (old != null)
                    edited[key] = old.DeepClone();
                else
                    edited.Remove(key);
                changed = true;
            }
            else if (child is JsonObject nested)
            {
                changed |= Restore(nested, old as JsonObject);
            }
        }
        return changed;
    }

    private static void Walk(JsonNode node, IReadOnlyList<string>? keys, Action<JsonObject, string> visit)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj.ToArray())
                {
                    if (keys == null || keys.Contains(key))
                    {
                        visit(obj, key);
                        if (keys != null)
                            continue;
                    }
                    if (child != null)
                        Walk(child, keys, visit);
                }
                break;
            case JsonArray array:
                foreach (var child in array)
                {
                    if (child != null)
                        Walk(child, keys, visit);
                }
                break;
        }
    }

    private static string ToCompactJson(JsonNode node) =>
        node.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
