/*
 * Hosts a small HTTP game server on Kestrel that checks signed requests, keeps sessions and
 * accounts in memory, and can spoil its answers on purpose. StartAsync builds the host, maps the
 * three routes to Handle and fills in the address once the port is bound. Handle picks the key,
 * verifies and decodes the body, lets Answer produce a code and data, then encodes, signs and
 * sends the result. A fault set with SetFault is taken once per request and consulted at several
 * points along that path. Requests run concurrently, so the shared state sits in concurrent
 * collections, an interlocked counter and a lock.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GameServer;

/// <summary>A reference game server: answers "gate/open", "user/entry" and "user/login" as the client expects, with faults on demand.</summary>
/// <remarks>
/// Sessions: the gate opens one (a new session id and shared key), the login opens a new one; a request with a session id
/// is checked and answered with that session's key, one without with the initial key. Accounts live as long as the
/// server. Result codes: 0 success, 20001 bad signature, 20002 unreadable body, 20003 bad request, 80001 unknown
/// session (answered with the initial key), 90001 unknown account. Loopback only unless told otherwise.
/// </remarks>
public sealed class GameServerHost : IAsyncDisposable
{
    /// <summary>The result code of a success.</summary>
    public const int Success = 0;

    public const int BadSignature = 20001;
    public const int UnreadableBody = 20002;
    public const int BadRequest = 20003;
    public const int UnknownSession = 80001;
    public const int UnknownAccount = 90001;

    /// <summary>How large an oversized answer is: 32 MiB.</summary>
    public const int OversizedBytes = 32 * 1024 * 1024;

    /// <summary>What a bomb inflates to: 64 MiB of zeros.</summary>
    public const int BombBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Compressed on first use and then shared by every host in the process, so tests that never
    /// ask for a bomb don't pay for 64 MiB of work.
    /// </summary>
    private static readonly Lazy<byte[]> BombText = new(() => ServerCodec.Gzip(new byte[BombBytes]));

    private readonly WebApplication app;
    private readonly string initialKey;
    /// <summary>
    /// Maps a session id to its shared key. Entries are never removed, so a new login leaves older
    /// sessions valid.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> sessions = new();
    private readonly ConcurrentDictionary<string, string> accounts = new();
    private readonly ConcurrentQueue<ServerRequest> requests = new();
    /// <summary>
    /// Guards the fault field, because TakeFault reads it and counts it down as one step; without
    /// the lock, two requests could use up the same turn.
    /// </summary>
    private readonly object faultGate = new();
    private ServerFault? fault;
    /// <summary>
    /// Holds the last uid given out. It is incremented before use, so the first account gets 1001.
    /// </summary>
    private int nextUid = 1000;

    private GameServerHost(WebApplication app, string initialKey)
    {
        this.app = app;
        this.initialKey = initialKey;
    }

    /// <summary>The base URL the server answers on, ending in "/".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The port the server listens on.</summary>
    public int Port { get; private set; }

    /// <summary>The requests handled so far, in order.</summary>
    public IReadOnlyList<ServerRequest> Requests => requests.ToArray();

    /// <summary>How many accounts exist.</summary>
    public int AccountCount => accounts.Count;

    /// <summary>Starts a server on 127.0.0.1 at <paramref name="port"/> (0 for a free one).</summary>
    public static Task<GameServerHost> StartAsync(string initialKey, int port = 0) =>
        StartAsync(initialKey, new IPEndPoint(IPAddress.Loopback, port));

    /// <summary>Starts a server on <paramref name="endPoint"/>.</summary>
    public static async Task<GameServerHost> StartAsync(string initialKey, IPEndPoint endPoint)
    {
        ArgumentNullException.ThrowIfNull(initialKey);
        if (initialKey.Length < 32)
            throw new ArgumentException("The initial shared key needs at least 32 characters.", nameof(initialKey));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Requests over 1 MiB are refused by Kestrel, which makes the read in ReadBody throw.
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            k.Listen(endPoint);
        });
        var host = new GameServerHost(builder.Build(), initialKey);
        // Routes are mapped before the server starts listening, so no early request can find them
        // missing.
        host.Map();
        await host.app.StartAsync().ConfigureAwait(false);
        // The address can be read only after the start, since port 0 becomes a real port number
        // when the socket is bound.
        var address = host.app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        var uri = new Uri(address);
        host.Port = uri.Port;
        host.BaseUrl = $"http://{(endPoint.Address.Equals(IPAddress.Any) ? "127.0.0.1" : uri.Host)}:{uri.Port}/";
        return host;
    }

    /// <summary>Switches a fault on for the next answers (or off, with none).</summary>
    public void SetFault(ServerFault? value)
    {
        lock (faultGate)
            fault = value;
    }

    /// <summary>Forgets the requests seen so far.</summary>
    public void ClearRequests() => requests.Clear();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the active fault and uses up one of its turns. With Times 3 the field goes to 2,
    /// then 1, then null, so three requests get the fault; int.MaxValue is not counted down and
    /// lasts until SetFault changes it.
    /// </summary>
    private ServerFault? TakeFault()
    {
        lock (faultGate)
        {
            if (fault is not { } f)
                return null;
            fault = f.Times <= 1 ? null : f with { Times = f.Times == int.MaxValue ? f.Times : f.Times - 1 };
            return f;
        }
    }

    private void Map()
    {
        // Routes match with or without the trailing "/" that the client's URLs end in.
        foreach (var api in new[] { "gate/open", "user/entry", "user/login" })
            app.MapPost("/" + api, context => Handle(api, context));
    }

    private async Task Handle(string api, HttpContext context)
    {
        var body = await ReadBody(context.Request).ConfigureAwait(false);
        var sid = context.Request.Headers["sid"].FirstOrDefault();
        var hash = context.Request.Headers["hash"].FirstOrDefault();
        var injected = TakeFault();

        string key;
        string? json = null;
        int code;
        JsonObject? data = null;
        // A session id the server doesn't know has no key to answer with, so the reply falls back
        // to the initial key, and the body is neither verified nor decoded.
        if (!string.IsNullOrEmpty(sid) && !sessions.TryGetValue(sid, out _))
        {
            key = initialKey;
            code = UnknownSession;
        }
        else
        {
            // The indexer can't miss here, because the id was found just above and sessions are
            // never removed.
            key = string.IsNullOrEmpty(sid) ? initialKey : sessions[sid];
            // The signature covers the raw bytes, so it is checked before decoding. On a bad
            // signature json stays null, and the recorded request shows no text.
            if (!ServerCodec.Verify(hash, key, body))
                code = BadSignature;
            else if ((json = ServerCodec.Decode(key, body)) == null)
                code = UnreadableBody;
            else
                (code, data) = Answer(api, json);
        }

        // The forced code replaces the outcome after the request was processed, so an account or
        // session created by Answer still exists although its data is dropped. Codes 80000 to
        // 89999 divide to 8 and switch to the initial key; 20001 divides to 2 and keeps the chosen
        // key.
        if (injected is { Kind: FaultKind.ResultCode } forced)
        {
            code = forced.Value;
            data = null;
            if (code / 10000 == 8)
                key = initialKey;
        }
        // Recorded before any waiting or sending, so a test can see the request even when the
        // client times out or never gets an answer.
        requests.Enqueue(new ServerRequest(api, string.IsNullOrEmpty(sid) ? null : sid, json, code));

        switch (injected?.Kind)
        {
            case FaultKind.NoAnswer:
                await WaitForever(context).ConfigureAwait(false);
                return;
            case FaultKind.Slow:
                // If the client gives up during the delay, the cancellation ends the handler and
                // nothing is sent.
                await Task.Delay(injected.Value, context.RequestAborted).ConfigureAwait(false);
                break;
        }

        var answer = new JsonObject
        {
            ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            ["message"] = code == Success ? "" : MessageOf(code),
            ["data"] = data ?? new JsonObject(),
        };
        var sent = ServerCodec.Encode(key, answer.ToJsonString());
        // The body is spoiled before it is signed below, so the signature still matches and the
        // client has to notice the damage by other means than the hash.
        switch (injected?.Kind)
        {
            case FaultKind.CutGzip:
                // A 300-byte body keeps its first 200 bytes, which drops the gzip trailer along
                // with some compressed data.
                sent = sent[..(sent.Length * 2 / 3)];
                break;
            case FaultKind.CorruptGzip:
                // Starts past the 10-byte gzip header and stops before the 8-byte trailer, so the
                // body still looks like gzip. In a 40-byte body this changes bytes 12, 19 and 26;
                // XOR with a nonzero value always alters the byte.
                for (var i = 12; i < sent.Length - 8; i += 7)
                    sent[i] ^= 0x5a;
                break;
            case FaultKind.Bomb:
                sent = BombText.Value;
                break;
            case FaultKind.Oversized:
                // Random bytes stand in for the answer because only the size matters; the
                // Content-Length set below announces it before the body arrives.
                sent = RandomNumberGenerator.GetBytes(OversizedBytes);
                break;
        }

        var lower = injected?.Kind == FaultKind.LowerCaseHeaders;
        var response = context.Response;
        if (injected?.Kind != FaultKind.MissingResult)
            response.Headers[lower ? "zqf_result" : "ZQF_RESULT"] = code.ToString(CultureInfo.InvariantCulture);
        var signature = ServerCodec.Sign(key, sent);
        switch (injected?.Kind)
        {
            case FaultKind.MissingHash:
                break;
            case FaultKind.WrongHash:
                // Signing with a different key yields a well-formed signature, so only a real
                // comparison can reject it.
                response.Headers["ZQFHASH"] = ServerCodec.Sign(key + "x", sent);
                break;
            case FaultKind.UpperCaseHash:
                response.Headers["ZQFHASH"] = signature.ToUpperInvariant();
                break;
            default:
                response.Headers[lower ? "zqfhash" : "ZQFHASH"] = signature;
                break;
        }
        // The body itself is unchanged. An HTTP client that unpacks it automatically would check
        // the signature against other bytes than the ones signed.
        if (injected?.Kind == FaultKind.ContentEncoding)
            response.Headers.ContentEncoding = "gzip";
        response.ContentType = "application/octet-stream";
        response.ContentLength = sent.Length;
        await response.Body.WriteAsync(sent, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Turns a decoded request into a result code and its data. Failures return null data, which
    /// Handle sends as an empty object.
    /// </summary>
    private (int Code, JsonObject? Data) Answer(string api, string json)
    {
        JsonNode? request;
        try
        {
            request = JsonNode.Parse(json);
        }
        catch (System.Text.Json.JsonException)
        {
            return (BadRequest, null);
        }
        var apiBlock = request?["api"] as JsonObject;
        // These three fields only have to be present and not null; their values aren't examined.
        if (apiBlock?["atime"] == null || apiBlock["platform"] == null || apiBlock["cver"] == null)
            return (BadRequest, null);
        switch (api)
        {
            case "gate/open":
            {
                // Only the length is checked, 36 being that of a UUID written with its dashes.
                if (Text(apiBlock["uuid"]) is not { Length: 36 })
                    return (BadRequest, null);
                var data = NewSession();
                data["ep_api"] = BaseUrl;
                data["ep_res"] = BaseUrl + "res/";
                data["ep_webview"] = BaseUrl + "web/";
                data["res_ver"] = "1";
                data["manifest_ver"] = "1";
                return (Success, data);
            }
            case "user/entry":
            {
                if (Text(apiBlock["uuid"]) is not { Length: 36 })
                    return (BadRequest, null);
                var uid = Interlocked.Increment(ref nextUid).ToString(CultureInfo.InvariantCulture);
                var pwd = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                // Stored under the new uid so that a later "user/login" with the same pair
                // succeeds.
                accounts[uid] = pwd;
                return (Success, new JsonObject { ["uid"] = uid, ["pwd"] = pwd });
            }
            // Only "user/login" gets here, since Map registers no other route. A missing field, an
            // unknown uid and a wrong password share one code.
            default:
            {
                var user = request?["user"] as JsonObject;
                var uid = Text(user?["uid"]);
                var pwd = Text(user?["pwd"]);
                if (uid == null || pwd == null || !accounts.TryGetValue(uid, out var known) || known != pwd)
                    return (UnknownAccount, null);
                return (Success, NewSession());
            }
        }
    }

    /// <summary>
    /// Registers the session before its id is handed out, so the client's next request finds it.
    /// The answer carrying the new key is still signed with the old one, because Handle chose its
    /// key before calling Answer. The 30 random bytes become 40 base64 characters without padding.
    /// </summary>
    private JsonObject NewSession()
    {
        var sid = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(30));
        sessions[sid] = key;
        return new JsonObject { ["sessionid"] = sid, ["shared_key"] = key };
    }

    /// <summary>
    /// Gives null for a missing node, an object or a number, so callers treat a wrongly typed field
    /// like an absent one.
    /// </summary>
    private static string? Text(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private static string MessageOf(int code) => code switch
    {
        BadSignature => "bad signature",
        UnreadableBody => "unreadable body",
        BadRequest => "bad request",
        UnknownSession => "unknown session",
        UnknownAccount => "unknown account",
        _ => $"result {code}",
    };

    private static async Task<byte[]> ReadBody(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer).ConfigureAwait(false);
        return buffer.ToArray();
    }

    /// <summary>
    /// Ends when the connection is aborted, normally by the client giving up. The cancellation is
    /// swallowed so that the handler finishes without an error.
    /// </summary>
    private static async Task WaitForever(HttpContext context)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
