using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Sdk.Analytics;

/// <summary>One event as an analytics stand-in received it: the line it appends to its file and keeps in its recorder.</summary>
/// <param name="Time">The local time the event was sent.</param>
/// <param name="Service">The service's name ("events" or "progression").</param>
/// <param name="Kind">"event" (a named event of the first service), "design" or "progression" (the second service).</param>
public sealed record AnalyticsRecord(DateTimeOffset Time, string Service, string Kind)
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // The file is read as JSON, never embedded in a page: keep "+" in time stamps and Japanese names readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The event's name; none for a progression event.</summary>
    public string? Event { get; init; }

    /// <summary>The name of the event's one parameter, if it has one.</summary>
    public string? Parameter { get; init; }

    /// <summary>The parameter's value: a <see cref="string"/>, <see cref="int"/>, <see cref="long"/> or <see cref="double"/>.</summary>
    public object? Value { get; init; }

    /// <summary>The progression status ("start", "complete", "fail"), for a progression event.</summary>
    public string? Status { get; init; }

    /// <summary>The progression's name, for a progression event.</summary>
    public string? Progression { get; init; }

    /// <summary>The custom dimension in force when the event was sent, if one is set.</summary>
    public string? Dimension { get; init; }

    /// <summary>The record as one compact JSON object, without a line end; absent fields are left out.</summary>
    public string ToJsonLine()
    {
        var buffer = new ArrayBufferWriter<byte>(160);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
            w.WriteString("service", Service);
            w.WriteString("kind", Kind);
            WriteIfSet(w, "event", Event);
            WriteIfSet(w, "parameter", Parameter);
            switch (Value)
            {
                case null:
                    break;
                case string s:
                    w.WriteString("value", s);
                    break;
                case int i:
                    w.WriteNumber("value", i);
                    break;
                case long l:
                    w.WriteNumber("value", l);
                    break;
                case double d when double.IsFinite(d):
                    w.WriteNumber("value", d);
                    break;
                case double d:
                    // JSON has no NaN or infinity; keep the value readable rather than lose the event.
                    w.WriteString("value", d.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    throw new InvalidOperationException($"An analytics value of type {Value.GetType().Name} cannot be written.");
            }
            WriteIfSet(w, "status", Status);
            WriteIfSet(w, "progression", Progression);
            WriteIfSet(w, "dimension", Dimension);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteIfSet(Utf8JsonWriter w, string name, string? value)
    {
        if (value != null)
            w.WriteString(name, value);
    }
}
