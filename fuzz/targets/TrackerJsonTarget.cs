using System.Text;
using System.Text.Json;
using Engine.Serialization;
using ZQ.Redmine;

namespace Fuzz;

/// <summary>The issue tracker's JSON records as the server sends them; only the reader's documented failures may escape.</summary>
public sealed class TrackerJsonTarget : IFuzzTarget
{
    public string Name => "tracker-json";

    public void Run(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        Read<TicketList>(text);
        Read<TicketDetail>(text);
        Read<MemberList>(text);
    }

    private static void Read<T>(string text)
    {
        try
        {
            RedmineJson.Read<T>(text);
        }
        catch (Exception e) when (e is JsonException or PlainJsonException)
        {
            // Not JSON within the bounds, or a value that does not fit its field.
        }
    }
}
