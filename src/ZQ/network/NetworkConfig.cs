using Engine;

namespace ZQ.Network;

/// <summary>The game-server client's configuration asset: whether to connect at all, the environment and its settings, the time-out, the retries and the size limits.</summary>
/// <remarks>
/// Loaded from the built-in resource "ZQ.Network.Config". The initial shared keys are secret key material: never log
/// them. A game that sends no commands sets <c>isConnectServer</c> false, and nothing goes on the network.
/// </remarks>
public sealed class NetworkConfig
{
    /// <summary>The asset's name in the built-in resource store.</summary>
    public const string ConfigName = "ZQ.Network.Config";

    // Values come from the asset file; the initializers are what an absent key leaves.
    [Stored]
    private bool isConnectServer = true;

    [Stored]
    private NetworkType networkType = NetworkType.VM;

    [Stored]
    private NetworkTypeSettings[] settingList = [];

    [Stored]
    [InRange(0.1, 600)]
    private float timeoutSeconds = 10f;

    [Stored]
    [InRange(0, 100)]
    private int retryCount = 2;

    [Stored]
    [InRange(0, 600)]
    private float retryPauseSeconds = 0f;

    // Room for one answer's headers and a little body at the least.
    [Stored]
    [InRange(1024, int.MaxValue)]
    private int maxResponseBytes = 4 * 1024 * 1024;

    [Stored]
    [InRange(1024, int.MaxValue)]
    private int maxDecompressedBytes = ResponseDecorder.DefaultMaxDecompressedBytes;

    private NetworkTypeSettings? current;
    private bool looked;

    /// <summary>A configuration that connects nowhere: what the manager runs on when the asset is missing.</summary>
    public static NetworkConfig Offline() => new() { isConnectServer = false };

    /// <summary>Whether commands go to the server at all.</summary>
    public bool IsConnectServer => isConnectServer;

    /// <summary>The selected environment.</summary>
    public NetworkType Type => networkType;

    /// <summary>One entry per environment.</summary>
    public IReadOnlyList<NetworkTypeSettings> SettingList => settingList;

    /// <summary>The time-out of one HTTP exchange, in seconds of real time.</summary>
    public float TimeoutSeconds => timeoutSeconds;

    /// <summary>How many times a transient failure is sent again.</summary>
    public int RetryCount => retryCount;

    /// <summary>The pause before the first retry, in seconds of real time; each further retry doubles it, with a random spread. 0 retries at once.</summary>
    public float RetryPauseSeconds => retryPauseSeconds;

    /// <summary>The largest answer body accepted, in bytes; a larger one is cut off and fails.</summary>
    public int MaxResponseBytes => maxResponseBytes;

    /// <summary>The largest body an answer may gunzip to, in bytes; a larger one fails as <see cref="ClientErrorType.FailedDecompress"/>.</summary>
    public int MaxDecompressedBytes => maxDecompressedBytes;

    /// <summary>The first entry for the selected environment, looked up once; none when there is no such entry.</summary>
    public NetworkTypeSettings? CurrentNetworkSettings
    {
        get
        {
            if (!looked)
            {
                current = Array.Find(settingList ?? [], s => s != null && s.networkType == networkType);
                looked = true;
            }
            return current;
        }
    }

    public ProtocolType ProtocolType => CurrentNetworkSettings?.protocolType ?? ProtocolType.Http;

    /// <summary>The host part of the server's URL, without scheme or trailing separator.</summary>
    public string HostName => CurrentNetworkSettings?.hostName ?? "";

    /// <summary>The key of requests until the server issues a session key. Secret.</summary>
    public string InitialSharedKey => CurrentNetworkSettings?.initialSharedKey ?? "";

    /// <summary>The platform number of the build target: <see cref="PlatformType.Android"/> in this build.</summary>
    public int Platform => (int)PlatformType.Android;

    /// <summary>The device model name up to its first "." with its spaces removed.</summary>
    public string Device
    {
        get
        {
            var model = Environment.MachineName;
            var dot = model.IndexOf('.', StringComparison.Ordinal);
            return (dot < 0 ? model : model[..dot]).Replace(" ", "", StringComparison.Ordinal);
        }
    }

    /// <summary>"{protocol}://{host}/", with the protocol's name as written ("Http", "Https").</summary>
    public string InitialApiUrl => $"{ProtocolType}://{HostName}/";

    /// <summary>Sends commands to <paramref name="protocol"/>://<paramref name="hostName"/>/ from now on: connecting is
    /// switched on and the selected environment's entry moves there, keeping its initial shared key.</summary>
    /// <remarks>For a launch option that names the server for one run; nothing is stored.</remarks>
    /// <exception cref="InvalidOperationException">The selected environment has no entry, so there is no key to sign with.</exception>
    public void ConnectTo(ProtocolType protocol, string hostName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(hostName);
        var entry = CurrentNetworkSettings
            ?? throw new InvalidOperationException($"{ConfigName} has no settings for {networkType}, so it has no key for a game server.");
        entry.protocolType = protocol;
        entry.hostName = hostName;
        isConnectServer = true;
    }

    /// <summary>Drops the kept entry, so the next look-up searches the list again.</summary>
    public void Initialize()
    {
        current = null;
        looked = false;
    }

    /// <summary>The settings of one server environment.</summary>
    public sealed class NetworkTypeSettings
    {
        public NetworkType networkType;

        public ProtocolType protocolType;

        /// <summary>The host part of the URL, with a port where needed ("127.0.0.1:5080").</summary>
        [AnyText]
        public string hostName = "";

        /// <summary>At least 32 characters; the first 32 make the cipher key and all of them the signing key. Secret.</summary>
        [TextLength(32, 4096)]
        public string initialSharedKey = "";

        public override string ToString() => $"{networkType} {protocolType}://{hostName}";
    }
}
