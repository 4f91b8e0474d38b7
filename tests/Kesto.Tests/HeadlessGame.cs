using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using EngineLog = Engine.Diagnostics.Log;

namespace Kesto.Tests;

/// <summary>The game in a headless engine over a temporary data folder, with the process-wide state of a fresh launch.</summary>
/// <remarks>
/// The content is the app's own, copied to a temporary folder so that a test may change it first. The game's and
/// framework's singletons live for the process, so they are reset (all of them, through <see cref="ProcessStatics"/>) on
/// the way in, on restarts and on the way out.
/// </remarks>
internal sealed class HeadlessGame : IDisposable
{
    private readonly LaunchOptions options;
    private readonly bool start;

    /// <param name="lossBeat">Keep the lost game's slow-motion beat; without it a lost game goes straight to the result,
    /// so tests of the session's flow count frames as the flow itself does.</param>
    public HeadlessGame(bool start = true, LaunchOptions? options = null, Action<string>? editContent = null, bool lossBeat = false)
    {
        this.options = options ?? new LaunchOptions { Headless = true };
        this.start = start;
        Root = Path.Combine(Path.GetTempPath(), "kesto-tests-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        ContentRoot = Path.Combine(Root, "content");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content"), ContentRoot);
        if (!lossBeat)
            SetLayoutValue(ContentRoot, "lossSlowMotionSeconds", 0);
        editContent?.Invoke(ContentRoot);
        Lines = EngineLog.Capture();
        Host = Launch();
    }

    /// <summary>Sets one value of the game scene's layout in the copied content.</summary>
    public static void SetLayoutValue(string contentRoot, string field, System.Text.Json.Nodes.JsonNode value)
    {
        var path = Path.Combine(contentRoot, "Resources", MainGameSceneBuilder.LayoutName + ".json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        json[field] = value;
        File.WriteAllText(path, json.ToJsonString());
    }

    public string Root { get; }

    public string DataDir { get; }

    public string ContentRoot { get; }

    /// <summary>Every engine log line since the game was created.</summary>
    public LogCapture Lines { get; }

    public HeadlessHost Host { get; private set; }

    public GameEngine Engine => Host.Engine;

    public MainGameScene? GameScene => SceneObject.FindFirst<MainGameScene>();

    public MainGameUiScene Ui => MainGameUiScene.Instance ?? throw new InvalidOperationException("The UI scene is not loaded.");

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until <paramref name="condition"/> holds; fails the test if it does not within <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, string what = "the condition")
    {
        if (!condition() && !Host.StepUntil(condition, maxFrames))
            throw new Xunit.Sdk.XunitException($"{what} did not come within {maxFrames} frames.");
    }

    /// <summary>Stores <paramref name="json"/> as the user's save record, enciphered as the game does, as an older or a hand-made record would be.</summary>
    public static void StoreUserRecord(string json)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        var padded = new byte[(bytes.Length + 15) / 16 * 16];
        bytes.CopyTo(padded, 0);
        var iv = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = System.Text.Encoding.UTF8.GetBytes(ZQ.BasicConfig.Instance.EncryptHashKey[..16]);
        GameEngine.Current.Store.SetString(UserSaveData.SaveDataKey, Convert.ToBase64String([.. iv, .. aes.EncryptCbc(padded, iv, System.Security.Cryptography.PaddingMode.None)]));
        GameEngine.Current.Store.Flush();
    }

    /// <summary>Steps until the looks' packages are read (and downloaded); reads run off the main thread, so real time passes too.</summary>
    public void WaitForLooks()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!LookCatalog.Instance.IsReady || LookCatalog.Instance.IsBusy)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new Xunit.Sdk.XunitException("The looks' packages were not read within 20 s.");
            Step();
            Thread.Sleep(2);
        }
        Step();
    }

    /// <summary>Boots the app until the game scene shows its title and the first analytics service has answered its readiness check.</summary>
    public MainGameScene BootToTitle()
    {
        StepUntil(() => GameScene?.State == GameState.Title, what: "the title");
        // That answer comes on a worker thread, so frames alone do not wait for it.
        if (EventAnalyticsManager.Completion is { } analytics && !SpinWait.SpinUntil(() => analytics.IsCompleted, TimeSpan.FromSeconds(10)))
            throw new Xunit.Sdk.XunitException("The analytics readiness check did not finish.");
        return GameScene!;
    }

    /// <summary>Shuts the app down and launches it again on the same folders, as a new process would.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = Launch();
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
        Lines.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private HeadlessHost Launch()
    {
        ResetStatics();
        var host = new HeadlessHost(new EngineOptions { App = KestoApp.Identity, DataDir = DataDir, ContentRoot = ContentRoot, Seed = 1 });
        if (start)
            KestoApp.Start(host.Engine, options);
        else
            KestoApp.Register(host.Engine, options);
        return host;
    }

    /// <summary>What a new process starts with: every process-wide singleton and switch forgotten.</summary>
    internal static void ResetStatics() => ProcessStatics.ResetAll();

    internal static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
            CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
