using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZQ.Tool;

/// <summary>Writes one compact JSON line for a command's output, with text such as Japanese left readable.</summary>
internal static class JsonLines
{
    private static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(JsonNode node) => node.ToJsonString(Options);

    /// <summary>The <c>--json</c> switch of commands that print a line per result.</summary>
    public static System.CommandLine.Option<bool> Switch => CommandLine.Switch("--json", "print one JSON object a line instead of text, for scripts");

    /// <summary>Writes one result: <paramref name="text"/>, or with <paramref name="json"/> the object, with its event named.</summary>
    public static void Result(ToolConsole console, bool json, string text, string name, JsonObject fields)
    {
        if (!json)
        {
            console.Out.WriteLine(text);
            return;
        }
        fields.Insert(0, "event", name);
        console.Out.WriteLine(Write(fields));
    }
}
