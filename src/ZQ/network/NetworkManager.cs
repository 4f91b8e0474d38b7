using System.Globalization;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Streams;

namespace ZQ.Network;

/// <summary>The game-server client: a queue of commands sent one at a time, the session, the stored account, retries and error routing.</summary>
/// <remarks>
/// Started by the engine's after-first-scene hook at every launch (<see cref="OnInitializeLoad"/>) and kept for the
/// process; it polls its queue every frame. With <c>isConnectServer</c> false, or without a usable configuration, it
/// runs offline: a played command succeeds at the next tick and nothing goes on the network. The session keys and the
/// password are never logged. Main thread only.
/// </remarks>
public sealed partial class NetworkManager : SingletonComponent<NetworkManager>
{
    private static readonly ConfigAsset<NetworkConfig> ConfigAsset = new(NetworkConfig.ConfigName);
    private static readonly List<QueuedCommand> CommandList = new();
    private static InitializeDelegate? initializedEvent;
    private static TimeDelegate timeEvent = static _ => { };
    private static NetworkConfig? offlineConfig;
    private static GameEngine? missingConfigReported;
    private static string? clientVersion;

    static NetworkManager() => ProcessStatics.Register(ResetStatics);

    private NetworkSaveData saveData = new();
    private NetworkActivity? activity;
    private bool offline;

    /// <summary>Registrations of played commands, run and cleared at the manager's next tick.</summary>
    public static event InitializeDelegate InitializedEvent
    {
        add => initializedEvent += value;
        remove => initializedEvent -= value;
    }

    /// <summary>Told the server time after every success (0 in offline mode).</summary>
    public static event TimeDelegate TimeEvent
    {
        add => timeEvent += value;
        remove => timeEvent = (timeEvent - value) ?? (static _ => { });
    }

    /// <summary>The network save record of the running manager, or none before it started.</summary>
    public static NetworkSaveData? SaveData => Instance?.saveData;

    /// <summary>The configuration asset, loaded on first use; an offline configuration (logged) when the asset is missing.</summary>
    public static NetworkConfig Config
    {
        get
        {
            try
            {
                return ConfigAsset.Value;
            }
            catch (InvalidOperationException e)
            {
                var engine = GameEngine.Current;
                if (!ReferenceEquals(missingConfigReported, engine))
                {
                    missingConfigReported = engine;
                    Log.Error(e.Message + " The network client runs offline.");
                }
                return offlineConfig ??= NetworkConfig.Offline();
            }
        }
    }

    /// <summary>The app's version name, read on first use and kept.</summary>
    public static string ClientVersion => clientVersion ??= AppInfo.VersionName;

    /// <summary>The local time stamp of a request: "yyyyMMdd" "t" "HHmmss", the UTC offset "+hh:mm", and milliseconds.</summary>
    /// <remarks>For example 20240131t235959+09:00123. One reading of the clock serves both the date and the time.</remarks>
    public static string ActionTime => FormatActionTime(DateTimeOffset.Now);

    /// <summary>The base of every API URL.</summary>
    public static string? BaseApiUrl { get; set; }

    /// <summary>Whether the device has an account.</summary>
    public static bool IsEntry => SaveData?.IsEntry ?? false;

    /// <summary>A command is in flight: from <see cref="Execute"/> until it is released.</summary>
    public static bool IsConnection { get; set; }

    /// <summary>The layer is busy: set by <see cref="Execute"/>, cleared when the queue drains or a failure is final.</summary>
    public static bool IsLoading { get; set; }

    /// <summary>The commands waiting, the one being sent first.</summary>
    public static IReadOnlyList<CommandBase> Commands => CommandList.ConvertAll(q => q.Command);

    /// <summary>The session.</summary>
    public NetworkActivity Activity
    {
        get => activity ?? throw new InvalidOperationException("The network manager has not been initialized.");
        set => activity = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The request chain; a title may install another.</summary>
    public IRequestEncoder<CommandBase.RequestBodyBase>? NetworkRequestEncoder { get; set; }

    /// <summary>The response chain; a title may install another.</summary>
    public IResponseDecoder? NetworkResponseDecoder { get; set; }

    /// <summary>Whether the manager runs offline for want of a usable configuration (logged when it started).</summary>
    public bool IsOffline => offline || !Config.IsConnectServer;

    /// <summary>The start-up hook: creates the manager, initializes it and starts its per-frame checks.</summary>
    public static void OnInitializeLoad()
    {
        var manager = CreateInstance();
        manager.OnInitialize();
        manager.OnStart();
    }

    /// <summary>The standard request chain for <paramref name="sharedKey"/>: JSON, encipher, gzip, share, sign, share.</summary>
    public static IRequestEncoder<CommandBase.RequestBodyBase> BuildEncoder(string sharedKey) =>
        new JsonEncoder<CommandBase.RequestBodyBase>()
            .Select(RequestEncoder.CreateEncryptor(sharedKey))
            .SelectAndAddHeader(RequestEncoder.CompressByGZip, "Accept-Encoding", "gzip")
            .Share()
            .AddHash(sharedKey)
            .Share();

    /// <summary>The standard response chain on <paramref name="activity"/>'s key: signature, gunzip, decipher, JSON.</summary>
    public static IResponseDecoder BuildDecoder(NetworkActivity activity) => BuildDecoder(activity, Config.MaxDecompressedBytes);

    /// <summary>The standard response chain, with gunzip limited to <paramref name="maxDecompressedBytes"/>.</summary>
    public static IResponseDecoder BuildDecoder(NetworkActivity activity, int maxDecompressedBytes) =>
        new ResponseDecoderWithActivity(activity, new JsonDecoder(), (key, received) =>
        {
            var checkedData = ResponseDecorder.CheckHashSHA256(received, key);
            var inflated = HttpData.Select(checkedData, body => ResponseDecorder.DecompressedByGZip(body, maxDecompressedBytes));
            return HttpData.Select(inflated, body => ResponseDecorder.Decrypt(body, key));
        });

    /// <summary>Queues <paramref name="command"/>; offline, it succeeds at once.</summary>
    public static void Request(CommandBase command)
    {
        ArgumentNullException.ThrowIfNull(command);
        Request(command, null);
    }

    /// <summary>Queues <paramref name="command"/> with the callbacks of one stream subscription, or its own when none.</summary>
    internal static void Request(CommandBase command, CommandCallbacks? callbacks)
    {
        var entry = new QueuedCommand(command, callbacks);
        if (Instance is { IsOffline: false } || (Instance == null && Config.IsConnectServer))
        {
            CommandList.Add(entry);
            return;
        }
        Invoke("succeeded callback", () => entry.Succeeded?.Invoke());
        Invoke("server time", () => timeEvent(0));
    }

    /// <summary>Returns the session to the initial shared key without a session id; starts the manager first if needed.</summary>
    public static NetworkActivity RefreshActivity()
    {
        if (Instance == null)
            OnInitializeLoad();
        var manager = Instance!;
        manager.Activity.Initialize(Config.InitialSharedKey);
        return manager.Activity;
    }

    /// <summary>Drops the queue and the session, and returns to the initial URL.</summary>
    public static void LogOut()
    {
        if (Instance is not { } manager)
            return;
        manager.ReleaseCommands();
        manager.Activity.Initialize(Config.InitialSharedKey);
        BaseApiUrl = Config.InitialApiUrl;
    }

    /// <summary>Forgets the device: deletes the network save record and initializes anew (a new device identifier and session).</summary>
    public static void Reset()
    {
        if (Instance is not { } manager)
            return;
        manager.saveData.Delete();
        manager.OnInitialize();
    }

    /// <summary>Loads the save record (creating the device identifier on first start), the session, the chains and the base URL.</summary>
    public void OnInitialize()
    {
        saveData = NetworkSaveData.Load();
        if (string.IsNullOrEmpty(saveData.uuid))
        {
            saveData.uuid = Guid.NewGuid().ToString("D");
            saveData.Save();
        }
        var config = Config;
        config.Initialize();
        offline = false;
        if (config.CurrentNetworkSettings == null && config.IsConnectServer)
        {
            offline = true;
            Log.Error($"{NetworkConfig.ConfigName} has no settings for {config.Type}. The network client runs offline.");
        }
        if (config.IsConnectServer && !offline && config.InitialSharedKey.Length < 32)
            Log.Error($"{NetworkConfig.ConfigName}: the initial shared key of {config.Type} has {config.InitialSharedKey.Length} characters where 32 or more are needed; every request will fail to encipher.");
        // An exchange in flight is left to finish: its command still gets an answer, decoded on the new session.
        (NetworkRequestEncoder as IDisposable)?.Dispose();
        activity = new NetworkActivity(config.InitialSharedKey);
        NetworkRequestEncoder = new RequestEncoderWithNetworkActivity<CommandBase.RequestBodyBase>(activity, BuildEncoder);
        NetworkResponseDecoder = BuildDecoder(activity, config.MaxDecompressedBytes);
        BaseApiUrl = config.InitialApiUrl;
    }

    /// <summary>Starts the per-frame checks: send the head of the queue when idle, then queue the commands played since the last tick.</summary>
    public void OnStart()
    {
        this.EveryUpdate().Subscribe(_ =>
        {
            CheckTimeout();
            CheckRetry();
            if (!IsConnection && CommandList.Count > 0)
                Execute();
            if (initializedEvent != null)
            {
                var taken = initializedEvent;
                initializedEvent = null;
                foreach (var registration in taken.GetInvocationList())
                    Invoke("command registration", () => ((InitializeDelegate)registration)());
            }
        }).AddTo(this);
    }

    /// <summary>Forgets the process-wide state: the queue, the registrations, the flags and the kept configuration.</summary>
    /// <remarks>For test fixtures, which run many engines in one process.</remarks>
    internal static void ResetStatics()
    {
        CommandList.Clear();
        initializedEvent = null;
        timeEvent = static _ => { };
        offlineConfig = null;
        missingConfigReported = null;
        clientVersion = null;
        BaseApiUrl = null;
        IsConnection = false;
        IsLoading = false;
    }

    internal static string FormatActionTime(DateTimeOffset now)
    {
        var offset = now.Offset;
        var sign = offset < TimeSpan.Zero ? "-" : "+";
        var abs = offset.Duration();
        return now.ToString("yyyyMMdd't'HHmmss", CultureInfo.InvariantCulture)
               + sign + abs.Hours.ToString("00", CultureInfo.InvariantCulture) + ":" + abs.Minutes.ToString("00", CultureInfo.InvariantCulture)
               + now.ToString("fff", CultureInfo.InvariantCulture);
    }

    /// <summary>Runs a title's callback; one that throws is logged and the queue goes on.</summary>
    private static void Invoke(string what, Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, "network " + what);
        }
    }
}
