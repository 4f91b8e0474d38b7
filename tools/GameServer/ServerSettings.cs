using System.Net;
using GameServer.Storage;
using Microsoft.Extensions.Logging;

namespace GameServer;

/// <summary>Everything a server instance is started with; <see cref="ServerOptions"/> reads it from a command line and the environment.</summary>
public sealed record ServerSettings
{
    /// <summary>The initial shared key: it signs and enciphers every exchange without a session. At least 32 characters.</summary>
    public required string InitialKey { get; init; }

    /// <summary>The addresses to listen on, exactly as given (port 0 for a free one).</summary>
    public IReadOnlyList<IPEndPoint> EndPoints { get; init; } = [new IPEndPoint(IPAddress.Loopback, 0)];

    /// <summary>The database.</summary>
    public required DatabaseSpec Database { get; init; }

    /// <summary>The largest request body read, in bytes, compressed as sent; larger ones are refused before reading.</summary>
    public int MaxBodyBytes { get; init; } = 64 * 1024;

    /// <summary>The most a request body may inflate to, in bytes.</summary>
    public int MaxInflatedBytes { get; init; } = 1024 * 1024;

    /// <summary>Commands per second allowed from one address (with a burst of twice that); 0 for no limit.</summary>
    public int RateLimit { get; init; } = 50;

    /// <summary>Load balancers whose X-Forwarded-For header names the client; none trusts no header.</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>How long an unused session stays open.</summary>
    public TimeSpan SessionIdle { get; init; } = TimeSpan.FromHours(1);

    /// <summary>How long an instance trusts a session it read without reading it again.</summary>
    public TimeSpan SessionCacheLifetime { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long after an account was made a repeat of its entry request is answered with it.</summary>
    public TimeSpan EntryRepeatWindow { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>PBKDF2 iterations of new password hashes.</summary>
    public int PasswordIterations { get; init; } = 10_000;

    /// <summary>The score check from the game's stage table; none accepts every score.</summary>
    public ScorePlausibility? Plausibility { get; init; }

    /// <summary>The content server the gate names (ep_res), ending in "/"; none names none (an empty address).</summary>
    public string? ContentUrl { get; init; }

    /// <summary>The web-page server the gate names (ep_webview), ending in "/"; none names none (an empty address).</summary>
    public string? WebviewUrl { get; init; }

    /// <summary>The content version the gate names (res_ver and manifest_ver).</summary>
    public string ContentVersion { get; init; } = "1";

    /// <summary>How long a stop waits for commands in flight.</summary>
    public TimeSpan DrainTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Whether the fault switches may be used (tests only; never with an address beyond this machine).</summary>
    public bool AllowFaults { get; init; }

    /// <summary>The fault switched on at start, if any.</summary>
    public ServerFault? Fault { get; init; }

    /// <summary>How many handled requests are kept for a test to read; 0 keeps none.</summary>
    public int RecordRequests { get; init; }

    /// <summary>Where the server logs; none logs nowhere.</summary>
    public Action<ILoggingBuilder>? Logging { get; init; }
}
