using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using GameServer;

namespace GameServer.Tests;

/// <summary>A client of the game server's wire format on its own codec: posts a command, keeps the session it is given.</summary>
/// <remarks>The framework's client is tested against the server in the ZQ tests; this one can send what that one never would.</remarks>
internal sealed class WireClient(string baseUrl, string initialKey) : IDisposable
{
    private static readonly SocketsHttpHandler Handler = new() { PooledConnectionLifetime = TimeSpan.FromMinutes(1) };
    private readonly HttpClient http = new(Handler, disposeHandler: false) { Timeout = TimeSpan.FromSeconds(20) };

    public string BaseUrl { get; set; } = baseUrl;

    public string InitialKey { get; } = initialKey;

    public string Key { get; set; } = initialKey;

    public string? SessionId { get; set; }

    public string DeviceId { get; set; } = Guid.NewGuid().ToString("D");

    public string? Uid { get; private set; }

    /// <summary>Headers sent with every request besides the wire format's own.</summary>
    public Dictionary<string, string> Headers { get; } = [];

    public string? Pwd { get; private set; }

    /// <summary>A request's JSON: the api block (with the device id) and <paramref name="user"/>.</summary>
    public string Json(JsonObject? user = null) => new JsonObject
    {
        ["api"] = new JsonObject { ["atime"] = "20270103t120000+00:00000", ["platform"] = 2, ["cver"] = "0.1.0", ["uuid"] = DeviceId },
        ["user"] = user ?? new JsonObject(),
    }.ToJsonString();

    /// <summary>Posts <paramref name="json"/> to <paramref name="api"/>, enciphered and signed with the current key.</summary>
    public Task<Reply> Send(string api, string json) => SendBody(api, ServerCodec.Encode(Key, json));

    /// <summary>Posts <paramref name="body"/> as it is, signed with the current key (or with <paramref name="signingKey"/>).</summary>
    public async Task<Reply> SendBody(string api, byte[] body, string? signingKey = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + api + "/") { Content = new ByteArrayContent(body) };
        request.Headers.TryAddWithoutValidation("hash", ServerCodec.Sign(signingKey ?? Key, body));
        if (SessionId != null)
            request.Headers.TryAddWithoutValidation("sid", SessionId);
        foreach (var (name, value) in Headers)
            request.Headers.TryAddWithoutValidation(name, value);
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        var code = response.Headers.TryGetValues("ZQF_RESULT", out var values) && int.TryParse(values.First(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : (int?)null;
        JsonObject? answer = null;
        if (response.StatusCode == HttpStatusCode.OK && response.Headers.TryGetValues("ZQFHASH", out var hashes))
        {
            // An answer is signed and enciphered with the key of the session it names, or the initial key for an unknown one.
            var key = code / 10000 == 8 ? InitialKey : Key;
            Assert.Equal(ServerCodec.Sign(key, bytes), hashes.First());
            answer = JsonNode.Parse(ServerCodec.Decode(key, bytes) ?? throw new InvalidDataException("an answer that does not decode"))!.AsObject();
        }
        return new Reply(response.StatusCode, code, answer);
    }

    /// <summary>Sends a command and fails the test unless it succeeds; takes a new session or account from the answer.</summary>
    public async Task<JsonObject> Ok(string api, JsonObject? user = null)
    {
        var reply = await Send(api, Json(user)).ConfigureAwait(false);
        Assert.True(reply.Code == 0, $"{api} answered {reply.Status} with result {reply.Code}");
        var data = reply.Answer!["data"]!.AsObject();
        if (data["shared_key"] is JsonValue key && (string)key! is { Length: > 0 } k)
        {
            Key = k;
            SessionId = (string)data["sessionid"]!;
        }
        if (data["uid"] is JsonValue uid && (string)uid! is { Length: > 0 } u)
            (Uid, Pwd) = (u, (string)data["pwd"]!);
        return data;
    }

    /// <summary>gate/open, then user/entry: a session bound to a new account.</summary>
    public async Task<WireClient> Enter()
    {
        await Ok("gate/open").ConfigureAwait(false);
        await Ok("user/entry").ConfigureAwait(false);
        return this;
    }

    /// <summary>gate/open, then user/login with the account this client has.</summary>
    public async Task Login()
    {
        Key = InitialKey;
        SessionId = null;
        await Ok("gate/open").ConfigureAwait(false);
        await Ok("user/login", new JsonObject { ["uid"] = Uid, ["pwd"] = Pwd }).ConfigureAwait(false);
    }

    /// <summary>Takes the account of another client.</summary>
    public void UseAccount(string uid, string pwd) => (Uid, Pwd) = (uid, pwd);

    public void Dispose() => http.Dispose();
}

/// <summary>One answer: the HTTP status, the result code header, and the deciphered body when it was signed.</summary>
internal sealed record Reply(HttpStatusCode Status, int? Code, JsonObject? Answer);
