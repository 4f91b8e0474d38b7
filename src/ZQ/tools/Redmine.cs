using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Diagnostics;
using Engine.Serialization;
using Engine.Web;
using Engine.Core;

namespace ZQ.Redmine;

/// <summary>A blocking client of the issue tracker's REST interface: a project's tickets and members, and ticket updates.</summary>
/// <remarks>
/// Each call reads the configuration afresh, waits for the answer (the frame stalls, at most the configured time-out),
/// then calls exactly one of its two callbacks. An HTTP error status is a failure. The access key goes into the URL
/// escaped; error texts and logs never carry a URL with it. Main thread only.
/// </remarks>
public sealed class Redmine : SingletonClass<Redmine>
{
    /// <summary>The configuration asset's name.</summary>
    public const string ConfigName = "ZQ.Redmine.Config";

    private static readonly ConfigAsset<RedmineConfig> Asset = new(ConfigName);

    /// <summary>Called with the answer of a successful call.</summary>
    public delegate void SucceededDelegate<in T>(T result);

    /// <summary>Called once the tracker has taken an update.</summary>
    public delegate void SucceededDelegate();

    /// <summary>Called with the failure's message.</summary>
    public delegate void ErrorDelegate(string message);

    /// <summary>A settings file to use instead of the built-in asset (the command-line tool's <c>--config</c>); read afresh at every access too.</summary>
    public static string? ConfigFile { get; set; }

    static Redmine() => ProcessStatics.Register(() => ConfigFile = null);

    /// <summary>The settings, loaded again on every access.</summary>
    public RedmineConfig Config => ConfigFile is { } path ? RedmineConfig.FromFile(path) : Asset.LoadFresh();

    /// <summary>The first 100 tickets of the configured project (the tracker gives no more in one page).</summary>
    public void GetTicketList(SucceededDelegate<TicketList> succeededEvent, ErrorDelegate errorEvent) =>
        Call(c => Url(c, "{0}://{1}/issues.json?project_id={2}&key={3}&limit=100", c.ProjectId), null, succeededEvent, errorEvent);

    /// <summary>The memberships of the configured project.</summary>
    public void GetMemberList(SucceededDelegate<MemberList> succeededEvent, ErrorDelegate errorEvent) =>
        Call(c => Url(c, "{0}://{1}/projects/{2}/memberships.json?key={3}", c.ProjectId), null, succeededEvent, errorEvent);

    /// <summary>One ticket by its number.</summary>
    public void GetTicket(int id, SucceededDelegate<TicketDetail> succeededEvent, ErrorDelegate errorEvent) =>
        Call(c => Url(c, "{0}://{1}/issues/{2}.json?key={3}", id), null, succeededEvent, errorEvent);

    /// <summary>Sends the ticket's fields to the tracker; the author, version, custom fields and time stamps are not sent.</summary>
    public void UpdateTicket(Ticket ticket, SucceededDelegate succeededEvent, ErrorDelegate errorEvent)
    {
        ArgumentNullException.ThrowIfNull(succeededEvent);
        Call<Response>(c => Url(c, "{0}://{1}/issues/{2}.json?key={3}&limit=100", ticket.id), UpdateBody(ticket),
            _ => succeededEvent(), errorEvent);
    }

    /// <summary>GETs <paramref name="url"/> and reads the answer into a <typeparamref name="T"/>.</summary>
    public void Exec<T>(string url, SucceededDelegate<T> succeededEvent, ErrorDelegate errorEvent) where T : new() =>
        Exec(url, null, succeededEvent, errorEvent);

    /// <summary>PUTs <paramref name="body"/> to <paramref name="url"/> (GETs when there is no body) and reads the answer into a <typeparamref name="T"/>.</summary>
    /// <remarks>An empty answer gives a new <typeparamref name="T"/>.</remarks>
    public void Exec<T>(string url, string? body, SucceededDelegate<T> succeededEvent, ErrorDelegate errorEvent) where T : new() =>
        Call(_ => url, body, succeededEvent, errorEvent);

    /// <summary>The JSON body of an update: ids of 0 and an unset estimate are left out rather than sent as 0.</summary>
    public static string UpdateBody(Ticket ticket)
    {
        var request = JsonNode.Parse(PlainJson.Serialize(new RequestUpdateTicket(ticket)))!.AsObject();
        var issue = request["issue"]!.AsObject();
        foreach (var name in issue.Where(p => p.Key.EndsWith("_id", StringComparison.Ordinal) && p.Value?.GetValue<int>() == 0)
                     .Select(p => p.Key).ToList())
            issue.Remove(name);
        if (issue["estimated_hours"] is null)
            issue.Remove("estimated_hours");
        return request.ToJsonString();
    }

    private static string Url(RedmineConfig config, string format, int id) => string.Format(CultureInfo.InvariantCulture, format,
        config.Protocol, config.HostName, id, Uri.EscapeDataString(RedmineConfig.AccessKey));

    private void Call<T>(Func<RedmineConfig, string> url, string? body, SucceededDelegate<T> succeededEvent, ErrorDelegate errorEvent)
        where T : new()
    {
        ArgumentNullException.ThrowIfNull(succeededEvent);
        ArgumentNullException.ThrowIfNull(errorEvent);
        T result;
        string? address = null;
        try
        {
            var config = Config;
            address = url(config);
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new FormatException($"\"{Redact(address)}\" is not an http or https URL.");
            var client = new BlockingHttpClient { Timeout = TimeSpan.FromSeconds(config.TimeoutSeconds) };
            var text = body == null ? client.Get(address) : client.Put(address, body);
            if (text.Length == 0)
            {
                result = new T();
            }
            else
            {
                Log.Info(text);
                result = RedmineJson.Read<T>(text);
            }
        }
        catch (Exception e) when (e is WebRequestException or JsonException or PlainJsonException or IOException
                                      or FormatException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            errorEvent(Message(e, address));
            return;
        }
        succeededEvent(result);
    }

    /// <summary>The failure's message, with the tracker's own error texts when it sent any, and without the access key.</summary>
    private static string Message(Exception e, string? address)
    {
        if (e is not WebRequestException web)
            return Scrub(e.Message, address);
        var message = Scrub(web.Message, address);
        if (web.ResponseCode == 0 || web.Body is not { Length: > 0 } body)
            return message;
        try
        {
            if (JsonNode.Parse(body) is JsonObject { } answer && answer["errors"] is JsonArray errors && errors.Count > 0)
                return $"HTTP {web.ResponseCode}: {string.Join("; ", errors.Select(x => x?.ToString()))}";
        }
        catch (JsonException)
        {
            // Not the tracker's error record: the status line says enough.
        }
        return message;
    }

    private static string Scrub(string message, string? address) =>
        address == null ? message : message.Replace(address, Redact(address), StringComparison.Ordinal);

    /// <summary>The URL with the value of its key parameter hidden.</summary>
    private static string Redact(string address)
    {
        var at = address.IndexOf("key=", StringComparison.Ordinal);
        if (at < 0)
            return address;
        var end = address.IndexOf('&', at);
        return address[..(at + 4)] + "***" + (end < 0 ? "" : address[end..]);
    }
}
