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
        Walk(root, keys ?? RequestKeys, (obj, key) => obj[key] = Mask);
        return ToCompactJson(root);
    }

    /// <summary><paramref name="json"/> without the keys whose value is <see cref="Mask"/>, so that the fields they name keep their values.</summary>
    public static string DropMaskedValues(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            // Not JSON: the reader reports it to the caller.
            return json;
        }
        if (root == null)
            return json;
        var changed = false;
        Walk(root, null, (obj, key) =>
        {
            if (obj[key] is JsonValue value && value.TryGetValue<string>(out var text) && text == Mask)
            {
                obj.Remove(key);
                changed = true;
            }
        });
        return changed ? ToCompactJson(root) : json;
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
