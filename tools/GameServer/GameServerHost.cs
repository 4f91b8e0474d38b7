using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using GameServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Prometheus;

namespace GameServer;

/// <summary>The game server: answers the command table's commands as the client expects, from a SQLite or PostgreSQL store.</summary>
/// <remarks>
/// Sessions: the gate opens one (a new session id and shared key), an entry binds its new account to the session it
/// came on, a login opens a new one for its account; a request with a session id is checked and answered with that
/// session's key, one without with the initial key. Sessions, accounts and scores live in the database, so any
/// instance answers any request. Result codes: 0 success, 20001 bad signature, 20002 unreadable body, 20003 bad
/// request (an unknown api among them), 30001 score refused, 80001 unknown session (answered with the initial key),
/// 90001 unknown account. A database that does not answer gets HTTP 503 with result code 0, which the client retries
/// as a transport failure.
/// </remarks>
public sealed class GameServerHost : IAsyncDisposable
{
    /// <summary>The result code of a success.</summary>
    public const int Success = 0;

    public const int BadSignature = 20001;
    public const int UnreadableBody = 20002;
    public const int BadRequest = 20003;
    public const int ScoreRefused = 30001;
    public const int UnknownSession = 80001;
    public const int UnknownAccount = 90001;

    /// <summary>How large an oversized answer is: 32 MiB.</summary>
    public const int OversizedBytes = 32 * 1024 * 1024;

    /// <summary>What a bomb inflates to: 64 MiB of zeros.</summary>
    public const int BombBytes = 64 * 1024 * 1024;

    private const string RatePolicy = "per-address";

    /// <summary>How often a session's last use is written back at most; the cache serves the uses between.</summary>
    private static readonly long TouchEveryMs = 60_000;

    /// <summary>
    /// Compressed on first use and then shared by every host in the process, so tests that never
    /// ask for a bomb don't pay for 64 MiB of work.
    /// </summary>
    private static readonly Lazy<byte[]> BombText = new(() => ServerCodec.Gzip(new byte[BombBytes]));

    private readonly WebApplication app;
    private readonly ServerSettings settings;
    private readonly GameStore store;
    private readonly IReadOnlyDictionary<string, ServerCommand> commands;
    private readonly ILogger log;
    private readonly ServerMetrics metrics;
    private readonly ConcurrentQueue<ServerRequest> requests = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly object faultGate = new();
    private ServerFault? fault;
    private Task purge = Task.CompletedTask;
    private string? tempFolder;
    private int disposed;

    private GameServerHost(WebApplication app, ServerSettings settings, GameStore store, ServerMetrics metrics)
    {
        this.app = app;
        this.settings = settings;
        this.store = store;
        this.metrics = metrics;
        commands = ServerCommands.Build();
        log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GameServer");
        Sessions = new SessionCache(settings.SessionCacheLifetime);
        fault = settings.Fault;
    }

    /// <summary>The API paths the server has a handler for.</summary>
    public static IReadOnlyCollection<string> HandledApis { get; } = [.. ServerCommands.Build().Keys];

    /// <summary>The base URL the server answers on, ending in "/".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The port the server listens on (the first address's).</summary>
    public int Port { get; private set; }

    /// <summary>Every address bound, as URLs ending in "/".</summary>
    public IReadOnlyList<string> Addresses { get; private set; } = [];

    /// <summary>The requests handled so far, in order (only when started to record them; the latest ones).</summary>
    public IReadOnlyList<ServerRequest> Requests => requests.ToArray();

    /// <summary>How many accounts exist.</summary>
    public int AccountCount => (int)store.CountAccountsAsync(CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>The store the server works on.</summary>
    public GameStore Store => store;

    internal SessionCache Sessions { get; }

    /// <summary>Starts a test server on 127.0.0.1 at <paramref name="port"/> (0 for a free one) on a SQLite file of its own, deleted at the end, recording requests, faults allowed, no rate limit.</summary>
    public static async Task<GameServerHost> StartAsync(string initialKey, int port = 0)
    {
        var folder = Directory.CreateTempSubdirectory("gameserver-").FullName;
        var host = await StartAsync(new ServerSettings
        {
            InitialKey = initialKey,
            EndPoints = [new IPEndPoint(IPAddress.Loopback, port)],
            Database = DatabaseSpec.InDataFolder(folder),
            AllowFaults = true,
            RecordRequests = 10_000,
            RateLimit = 0,
        }).ConfigureAwait(false);
        host.tempFolder = folder;
        return host;
    }

    /// <summary>Opens the database, applies the schema and starts listening.</summary>
    /// <exception cref="ArgumentException">A setting is out of range.</exception>
    /// <exception cref="IOException">An address cannot be bound (in use, or not on this machine).</exception>
    public static async Task<GameServerHost> StartAsync(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.InitialKey is not { Length: >= 32 })
            throw new ArgumentException("The initial shared key needs at least 32 characters.", nameof(settings));
        if (settings.Fault != null && !settings.AllowFaults)
            throw new ArgumentException("Faults are a test option and are not allowed here.", nameof(settings));
        if (settings.AllowFaults && settings.EndPoints.Any(e => !IPAddress.IsLoopback(e.Address)))
            throw new ArgumentException("Faults are a test option: they are refused on an address beyond this machine.", nameof(settings));

        var store = GameStore.Open(settings.Database);
        try
        {
            await store.MigrateAsync().ConfigureAwait(false);
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            settings.Logging?.Invoke(builder.Logging);
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = settings.DrainTimeout);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
                k.AddServerHeader = false;
                foreach (var endPoint in settings.EndPoints)
                    k.Listen(endPoint);
            });
            builder.Services.AddRateLimiter(o =>
            {
                o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                // Result code 0 with an HTTP error is a transport failure to the client: it waits and retries.
                o.OnRejected = (context, _) =>
                {
                    context.HttpContext.Response.Headers[NetworkResultHeader] = "0";
                    return ValueTask.CompletedTask;
                };
                o.AddPolicy(RatePolicy, http => settings.RateLimit <= 0
                    ? RateLimitPartition.GetNoLimiter("all")
                    : RateLimitPartition.GetTokenBucketLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = settings.RateLimit * 2,
                        TokensPerPeriod = settings.RateLimit,
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
            });
            var metrics = new ServerMetrics();
            var host = new GameServerHost(builder.Build(), settings, store, metrics);
            metrics.Registry.AddBeforeCollectCallback(async cancel =>
            {
                metrics.CachedSessions.Set(host.Sessions.Count);
                metrics.GcCommitted.Set(GC.GetGCMemoryInfo().TotalCommittedBytes);
                try
                {
                    metrics.OpenSessions.Set(await store.CountOpenSessionsAsync(GameStore.Now(), cancel).ConfigureAwait(false));
                }
                catch (Exception e) when (GameStore.IsDatabaseFailure(e))
                {
                    // The gauge keeps its last value while the database is away; /readyz says so.
                }
            });
            host.Map();
            try
            {
                await host.app.StartAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
            {
                await host.app.DisposeAsync().ConfigureAwait(false);
                throw new IOException($"cannot listen on {string.Join(", ", settings.EndPoints)}: {e.Message}", e);
            }
            host.Addresses = [.. host.app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses
                .Select(a => a.TrimEnd('/') + "/")];
            var first = new Uri(host.Addresses[0]);
            host.Port = first.Port;
            host.BaseUrl = host.Addresses[0];
            host.purge = host.PurgeSessions();
            return host;
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The header that carries the result code.</summary>
    internal const string NetworkResultHeader = "ZQF_RESULT";

    /// <summary>Switches a fault on for the next answers (or off, with none).</summary>
    /// <exception cref="InvalidOperationException">The server was not started with faults allowed.</exception>
    public void SetFault(ServerFault? value)
    {
        if (value != null && !settings.AllowFaults)
            throw new InvalidOperationException("Faults are a test option and are not allowed on this server.");
        lock (faultGate)
            fault = value;
    }

    /// <summary>Forgets the requests seen so far.</summary>
    public void ClearRequests() => requests.Clear();

    /// <summary>Stops listening, letting the commands in flight finish.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        await stopping.CancelAsync().ConfigureAwait(false);
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        try
        {
            await purge.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        await store.DisposeAsync().ConfigureAwait(false);
        stopping.Dispose();
        if (tempFolder != null)
        {
            try
            {
                Directory.Delete(tempFolder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    /// <summary>Runs until the host is told to stop (SIGTERM, SIGINT), letting the commands in flight finish.</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    /// <summary>Opens a session (for <paramref name="account"/>, or none before entry) and returns its data block fields.</summary>
    internal async Task<JsonObject> OpenSessionAsync(long? account, long now, CancellationToken cancel)
    {
        var sid = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(30));
        var expires = now + (long)settings.SessionIdle.TotalMilliseconds;
        if (account is { } id)
            await store.LoginAsync(id, sid, key, now, expires, cancel).ConfigureAwait(false);
        else
            await store.OpenSessionAsync(sid, key, null, now, expires, cancel).ConfigureAwait(false);
        Sessions.Put(new StoredSession(sid, key, account, expires), now, now);
        return new JsonObject { ["sessionid"] = sid, ["shared_key"] = key };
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
        if (settings.TrustedProxies.Count > 0)
        {
            // Only these balancers may say who the client is; a header from anyone else is ignored.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in settings.TrustedProxies)
                forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        app.UseRateLimiter();
        app.MapGet("/healthz", () => Results.Text("ok\n"));
        app.MapGet("/readyz", async (CancellationToken cancel) =>
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(TimeSpan.FromSeconds(3));
            var ready = await store.PingAsync(limit.Token).ConfigureAwait(false);
            return ready ? Results.Text("ready\n") : Results.Text("database unreachable\n", statusCode: StatusCodes.Status503ServiceUnavailable);
        });
        app.MapMetrics("/metrics", metrics.Registry);
        // Every POST reaches one handler, so an api the table does not know is answered (bad request), never guessed.
        app.MapPost("/{**api}", Handle).RequireRateLimiting(RatePolicy);
    }

    private async Task Handle(HttpContext context)
    {
        var clock = Stopwatch.StartNew();
        var api = ((context.Request.RouteValues["api"] as string) ?? "").Trim('/').ToLowerInvariant();
        var known = commands.TryGetValue(api, out var command);
        var label = known ? api : "unknown";
        int code;
        try
        {
            code = await Answer(context, api, command, clock).ConfigureAwait(false);
        }
        catch (Exception e) when (GameStore.IsDatabaseFailure(e) && !context.RequestAborted.IsCancellationRequested)
        {
            code = -503;
            log.LogWarning("api={Api} database unreachable: {Reason}", label, e.GetType().Name);
            if (!context.Response.HasStarted)
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers[NetworkResultHeader] = "0";
                context.Response.Headers.RetryAfter = "1";
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            code = -413;
            if (!context.Response.HasStarted)
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            code = -499;
        }
        var ms = clock.Elapsed.TotalMilliseconds;
        metrics.Observe(label, code, clock.Elapsed.TotalSeconds);
        log.LogInformation("api={Api} result={Result} ms={Ms}", label, code, ms.ToString("0.0", CultureInfo.InvariantCulture));
    }

    /// <summary>Reads, checks, runs and answers one command; the result code sent (negative: an HTTP status sent instead).</summary>
    private async Task<int> Answer(HttpContext context, string api, ServerCommand? command, Stopwatch clock)
    {
        var cancel = context.RequestAborted;
        var body = await ReadBody(context.Request, settings.MaxBodyBytes, cancel).ConfigureAwait(false);
        if (body == null)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return -413;
        }
        var sid = context.Request.Headers["sid"].FirstOrDefault();
        var hash = context.Request.Headers["hash"].FirstOrDefault();
        var injected = TakeFault();
        var now = GameStore.Now();

        var key = settings.InitialKey;
        string? json = null;
        int code;
        JsonObject? data = null;
        StoredSession? session = null;
        if (!string.IsNullOrEmpty(sid) && (session = await FindSession(sid, now, cancel).ConfigureAwait(false)) == null)
        {
            code = UnknownSession;
        }
        else
        {
            key = session?.SharedKey ?? settings.InitialKey;
            if (!ServerCodec.Verify(hash, key, body))
                code = BadSignature;
            else if ((json = ServerCodec.Decode(key, body, settings.MaxInflatedBytes)) == null)
                code = UnreadableBody;
            else
                (code, data) = await Run(command, session, json, now, cancel).ConfigureAwait(false);
        }

        if (injected is { Kind: FaultKind.ResultCode } forced)
        {
            code = forced.Value;
            data = null;
            if (code / 10000 == 8)
                key = settings.InitialKey;
        }
        if (settings.RecordRequests > 0)
        {
            requests.Enqueue(new ServerRequest(api, string.IsNullOrEmpty(sid) ? null : sid, json, code));
            while (requests.Count > settings.RecordRequests && requests.TryDequeue(out _))
            {
            }
        }

        switch (injected?.Kind)
        {
            case FaultKind.NoAnswer:
                await WaitForever(context).ConfigureAwait(false);
                return code;
            case FaultKind.DropAnswer:
                // The command is done and stored; only its answer is lost on the wire.
                context.Abort();
                return code;
            case FaultKind.Slow:
                await Task.Delay(injected.Value, cancel).ConfigureAwait(false);
                break;
        }

        var answer = new JsonObject
        {
            ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            ["message"] = code == Success ? "" : MessageOf(code),
            ["data"] = data ?? new JsonObject(),
        };
        var sent = ServerCodec.Encode(key, answer.ToJsonString());
        switch (injected?.Kind)
        {
            case FaultKind.CutGzip:
                sent = sent[..(sent.Length * 2 / 3)];
                break;
            case FaultKind.CorruptGzip:
                for (var i = 12; i < sent.Length - 8; i += 7)
                    sent[i] ^= 0x5a;
                break;
            case FaultKind.Bomb:
                sent = BombText.Value;
                break;
            case FaultKind.Oversized:
                sent = RandomNumberGenerator.GetBytes(OversizedBytes);
                break;
        }

        var lower = injected?.Kind == FaultKind.LowerCaseHeaders;
        var response = context.Response;
        if (injected?.Kind != FaultKind.MissingResult)
            response.Headers[lower ? "zqf_result" : NetworkResultHeader] = code.ToString(CultureInfo.InvariantCulture);
        var signature = ServerCodec.Sign(key, sent);
        switch (injected?.Kind)
        {
            case FaultKind.MissingHash:
                break;
            case FaultKind.WrongHash:
                response.Headers["ZQFHASH"] = ServerCodec.Sign(key + "x", sent);
                break;
            case FaultKind.UpperCaseHash:
                response.Headers["ZQFHASH"] = signature.ToUpperInvariant();
                break;
            default:
                response.Headers[lower ? "zqfhash" : "ZQFHASH"] = signature;
                break;
        }
        if (injected?.Kind == FaultKind.ContentEncoding)
            response.Headers.ContentEncoding = "gzip";
        response.ContentType = "application/octet-stream";
        response.ContentLength = sent.Length;
        await response.Body.WriteAsync(sent, cancel).ConfigureAwait(false);
        _ = clock;
        return code;
    }

    private async Task<(int Code, JsonObject? Data)> Run(ServerCommand? command, StoredSession? session, string json, long now, CancellationToken cancel)
    {
        if (ServerCodec.ReadRequest(json) is not { } request || command == null)
            return (BadRequest, null);
        if (command.NeedsAccount)
        {
            if (session == null)
                return (UnknownSession, null);
            // An entry made through another instance binds the account after this one cached the session.
            if (session.AccountId == null)
            {
                Sessions.Remove(session.Id);
                session = await FindSession(session.Id, now, cancel).ConfigureAwait(false);
                if (session == null)
                    return (UnknownSession, null);
            }
            if (session.AccountId == null)
                return (UnknownAccount, null);
        }
        var result = await command.Handle(new CommandContext(this, store, settings, session, request, json, now, cancel)).ConfigureAwait(false);
        return (result.Code, result.Data);
    }

    /// <summary>The open session <paramref name="sid"/>, from the cache or the database; its use is written back now and then.</summary>
    private async Task<StoredSession?> FindSession(string sid, long now, CancellationToken cancel)
    {
        if (sid.Length > 128)
            return null;
        var session = Sessions.Find(sid, now, out var touched);
        if (session == null)
        {
            session = await store.FindSessionAsync(sid, now, cancel).ConfigureAwait(false);
            if (session == null)
                return null;
            touched = session.LastUse;
        }
        if (now - touched >= TouchEveryMs)
        {
            var expires = now + (long)settings.SessionIdle.TotalMilliseconds;
            await store.TouchSessionAsync(sid, now, expires, cancel).ConfigureAwait(false);
            session = session with { ExpiresAt = expires };
            touched = now;
        }
        Sessions.Put(session, now, touched);
        return session;
    }

    private async Task PurgeSessions()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(1));
        while (await timer.WaitForNextTickAsync(stopping.Token).ConfigureAwait(false))
        {
            try
            {
                await store.PurgeSessionsAsync(GameStore.Now(), stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (GameStore.IsDatabaseFailure(e))
            {
                log.LogWarning("purging expired sessions failed: {Reason}", e.GetType().Name);
            }
        }
    }

    private static string MessageOf(int code) => code switch
    {
        BadSignature => "bad signature",
        UnreadableBody => "unreadable body",
        BadRequest => "bad request",
        ScoreRefused => "score refused",
        UnknownSession => "unknown session",
        UnknownAccount => "unknown account",
        _ => $"result {code}",
    };

    /// <summary>The body, or none when it is longer than <paramref name="limit"/> (read no further than that).</summary>
    private static async Task<byte[]?> ReadBody(HttpRequest request, int limit, CancellationToken cancel)
    {
        if (request.ContentLength > limit)
            return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit)
                return null;
            buffer.Write(chunk, 0, read);
        }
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
