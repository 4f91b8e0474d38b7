using Engine;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Serialization;
using ZQ;
using ZQ.AssetBundle;

namespace Kesto;

/// <summary>The pancake looks and backdrops the game offers, loaded through the framework's asset loader from content packages.</summary>
/// <remarks>
/// <para>At start the loader reads the shipped packages (the app's StreamingAssets): every package of the manifest named
/// "look-ID" or "backdrop-ID" is one entry, its record and textures taken out through the loader and kept, the package
/// given back at once. A package that does not load, whose record is wrong or whose texture does not decode is left out
/// with one log line; the plain look and the kitchen stay, and without any shipped content the layout's own colours stand
/// in for them.</para>
/// <para>Once a content server is known (<see cref="UseServer"/>, from the gate's answer or <c>--content-server</c>),
/// the loader switches to the network back-end for that address and version and downloads, in the background, each
/// look or backdrop package whose hash differs from the shipped one. Each is checked by size and hash and replaces the
/// shipped entry (or joins the picker) once it has loaded; one that fails keeps the shipped entry, with one log line.</para>
/// </remarks>
public sealed class LookCatalog : SingletonClass<LookCatalog>
{
    public const string DefaultLookId = "plain";
    public const string DefaultBackdropId = "kitchen";
    public const string LookPrefix = "look-";
    public const string BackdropPrefix = "backdrop-";
    public const string BasePackage = "base";
    private const string LookAsset = "look";
    private const string BackdropAsset = "backdrop";

    private readonly Dictionary<string, LoadedLook> looks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadedBackdrop> backdrops = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> downloads = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> downloadSizes = new(StringComparer.Ordinal);
    private readonly List<(Material Edge, Material Top)> pancakeMaterials = new();
    private CustomAssetBundleManifest? shipped;
    private (string Address, string? Version)? waitingServer;
    private int inFlight;
    private bool online;

    /// <summary>The one picked entry of each kind, as shown (and, when unlocked, chosen) on the title.</summary>
    public sealed record LoadedLook(PancakeLook Record, Texture2D? Top, Texture2D? Side, string Source);

    public sealed record LoadedBackdrop(BackdropLook Record, Texture2D? Distant, string Source);

    /// <summary>Whether packages are still being read or downloaded.</summary>
    public bool IsBusy => inFlight > 0 || waitingServer != null;

    /// <summary>Whether the shipped packages have been read (or found missing).</summary>
    public bool IsReady { get; private set; }

    /// <summary>Rises on every change of the entries or the choice, so that what draws them can tell when to look again.</summary>
    public int Version { get; private set; }

    /// <summary>The content server in use, or none while only shipped packages are used.</summary>
    public string? ServerAddress { get; private set; }

    /// <summary>How far the background download of new looks has come (0 to 1), or none while nothing downloads.</summary>
    public float? DownloadProgress
    {
        get
        {
            if (downloads.Count == 0)
                return null;
            var total = downloadSizes.Values.Sum();
            return total <= 0
                ? downloads.Values.Average()
                : (float)(downloads.Sum(d => d.Value * downloadSizes.GetValueOrDefault(d.Key)) / total);
        }
    }

    /// <summary>Every look offered, in picker order.</summary>
    public IReadOnlyList<LoadedLook> Looks => looks.Values.OrderBy(l => l.Record.order).ThenBy(l => l.Record.id, StringComparer.Ordinal).ToList();

    /// <summary>Every backdrop offered, in picker order.</summary>
    public IReadOnlyList<LoadedBackdrop> Backdrops => backdrops.Values.OrderBy(b => b.Record.order).ThenBy(b => b.Record.id, StringComparer.Ordinal).ToList();

    /// <summary>The look the pancakes wear: the saved choice if it is offered and unlocked, else the default.</summary>
    public LoadedLook CurrentLook =>
        looks.TryGetValue(Save?.PancakeLook ?? "", out var chosen) && IsUnlocked(chosen.Record.unlock, LookPrefix + chosen.Record.id)
            ? chosen
            : looks.GetValueOrDefault(DefaultLookId) ?? FallbackLook();

    /// <summary>The backdrop behind the game: the saved choice if it is offered and unlocked, else the default.</summary>
    public LoadedBackdrop CurrentBackdrop =>
        backdrops.TryGetValue(Save?.Backdrop ?? "", out var chosen) && IsUnlocked(chosen.Record.unlock, BackdropPrefix + chosen.Record.id)
            ? chosen
            : backdrops.GetValueOrDefault(DefaultBackdropId) ?? FallbackBackdrop();

    private static UserSaveData? Save => GameManager.Instance.UserSaveData;

    /// <summary>Reads the shipped packages; the game's start-up calls it once the engine runs.</summary>
    public void Start()
    {
        if (inFlight > 0 || IsReady)
            return;
        inFlight++;
        AssetLoader.Initialize(
            () =>
            {
                shipped = AssetLoader.Loader.Manifest;
                LoadPackages(Wanted(shipped!, null));
                Done();
            },
            e =>
            {
                Log.Warning($"The shipped looks cannot be read ({e.ErrorType}); the plain look is used.");
                Done();
            });
    }

    /// <summary>Points the loader at a content server and version (none for the configured one) and fetches what is new there.</summary>
    /// <remarks>A second call for the same server does nothing; a call while the shipped packages load waits for them.</remarks>
    public void UseServer(string address, string? version)
    {
        if (string.IsNullOrWhiteSpace(address))
            return;
        if (!address.EndsWith('/'))
            address += "/";
        if (ServerAddress == address)
            return;
        if (!IsReady || inFlight > 0)
        {
            waitingServer = (address, version);
            return;
        }
        ServerAddress = address;
        online = true;
        AssetBundleUtil.ResourceServerAddress = address;
        if (!string.IsNullOrEmpty(version))
            AssetBundleConfig.AssetVersion = version;
        AssetLoader.SwitchLoadType(LoadType.Network);
        inFlight++;
        AssetLoader.Initialize(
            () =>
            {
                var manifest = AssetLoader.Loader.Manifest!;
                var wanted = Wanted(manifest, shipped);
                if (wanted.Count == 0)
                    Log.Info($"The content server {address} has no new looks.");
                foreach (var name in wanted)
                {
                    downloads[name] = 0f;
                    downloadSizes[name] = manifest.GetAssetBundleFileSize(name);
                }
                foreach (var name in wanted)
                    Download(name);
                Done();
            },
            e =>
            {
                Log.Warning($"The content server {address} cannot be reached ({e.ErrorType}); the shipped looks are used.");
                Done();
            });
    }

    /// <summary>Registers the pancake's two shared materials, set at once and again whenever the look changes.</summary>
    public void Dress(Material edge, Material top)
    {
        pancakeMaterials.Add((edge, top));
        Apply(edge, top, CurrentLook);
    }

    /// <summary>Whether an entry with <paramref name="rule"/> is unlocked: recorded so, or met by the saved progress.</summary>
    public bool IsUnlocked(UnlockRule rule, string packageName)
    {
        if (rule.kind == UnlockRule.None)
            return true;
        var save = Save;
        return save != null && (save.Unlocked.Contains(packageName) || rule.IsMet(new UnlockProgress(save.BestScore, save.BestPerfectRun)));
    }

    /// <summary>Chooses a look and a backdrop (ids; none keeps the current) and saves the choice; a locked or unknown one is refused.</summary>
    public bool Choose(string? lookId, string? backdropId)
    {
        var save = Save;
        if (save == null)
            return false;
        if (lookId != null && (!looks.TryGetValue(lookId, out var look) || !IsUnlocked(look.Record.unlock, LookPrefix + lookId)))
            return false;
        if (backdropId != null && (!backdrops.TryGetValue(backdropId, out var backdrop) || !IsUnlocked(backdrop.Record.unlock, BackdropPrefix + backdropId)))
            return false;
        save.SetChoice(lookId ?? CurrentLook.Record.id, backdropId ?? CurrentBackdrop.Record.id);
        save.Save();
        Changed();
        return true;
    }

    /// <summary>Records what <paramref name="progress"/> unlocks and gives the titles of what it unlocked just now.</summary>
    public IReadOnlyList<string> RecordUnlocks(UnlockProgress progress)
    {
        var save = Save;
        if (save == null)
            return [];
        var fresh = new List<(string Name, string Title)>();
        foreach (var look in Looks)
            Consider(LookPrefix + look.Record.id, look.Record.title, look.Record.unlock);
        foreach (var backdrop in Backdrops)
            Consider(BackdropPrefix + backdrop.Record.id, backdrop.Record.title, backdrop.Record.unlock);
        if (fresh.Count > 0 || progress.BestPerfectRun > save.BestPerfectRun)
        {
            save.SetUnlocks(fresh.Select(f => f.Name), progress.BestPerfectRun);
            save.Save();
        }
        if (fresh.Count > 0)
            Changed();
        return fresh.Select(f => f.Title).ToList();

        void Consider(string name, string title, UnlockRule rule)
        {
            if (rule.kind != UnlockRule.None && !save.Unlocked.Contains(name) && rule.IsMet(progress))
                fresh.Add((name, title));
        }
    }

    /// <summary>The look and backdrop packages of <paramref name="manifest"/> worth loading: all of them, or those whose hash differs from <paramref name="known"/>'s.</summary>
    private static List<string> Wanted(CustomAssetBundleManifest manifest, CustomAssetBundleManifest? known) =>
        manifest.GetAllAssetBundles()
            .Where(n => n.StartsWith(LookPrefix, StringComparison.Ordinal) || n.StartsWith(BackdropPrefix, StringComparison.Ordinal))
            .Where(n => known == null || known.GetAssetBundleHash(n) != manifest.GetAssetBundleHash(n))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();

    private void Download(string name)
    {
        inFlight++;
        AssetLoader.DownloadAsObservable(name, Ignore).Subscribe(
            p => downloads[name] = p,
            e =>
            {
                Log.Warning($"{name} from the content server {ServerAddress} could not be used ({Kind(e)}); {Shipped(name)}.");
                downloads.Remove(name);
                Done();
            },
            () =>
            {
                downloads.Remove(name);
                LoadPackages([name]);
                Done();
            });
    }

    private void LoadPackages(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            if (name.StartsWith(LookPrefix, StringComparison.Ordinal))
                LoadRecord<PancakeLook>(name, LookAsset, (record, finish) =>
                {
                    var top = record.topTexture;
                    var side = record.sideTexture;
                    TakeTextures(name, [top, side], textures => finish(() =>
                    {
                        looks[record.id] = new LoadedLook(record, textures[0], textures[1], online ? ServerAddress! : "shipped");
                    }));
                });
            else
                LoadRecord<BackdropLook>(name, BackdropAsset, (record, finish) =>
                    TakeTextures(name, [record.distantTexture], textures => finish(() =>
                    {
                        // A layer on a quad: its transparent top must not pick up its opaque bottom row.
                        if (textures[0] is { } layer)
                            layer.ClampToEdge = true;
                        backdrops[record.id] = new LoadedBackdrop(record, textures[0], online ? ServerAddress! : "shipped");
                    })));
        }
    }

    /// <summary>Takes the record out of the package, checks it, and hands it on; the package is given back once its textures are out.</summary>
    private void LoadRecord<T>(string name, string asset, Action<T, Action<Action>> withTextures) where T : class
    {
        inFlight++;
        AssetLoader.LoadAsObservable<string>(name, asset, false, Ignore).Subscribe(
            json =>
            {
                var (record, problem) = Read<T>(json, name);
                if (record == null)
                {
                    Leave(name, problem!);
                    AssetLoader.UnloadAsset(name);
                    Done();
                    return;
                }
                withTextures(record, add =>
                {
                    add();
                    if (online)
                        Log.Info($"{name} from the content server {ServerAddress} is offered.");
                    AssetLoader.UnloadAsset(name);
                    Done();
                });
            },
            e =>
            {
                Leave(name, $"it does not load ({Kind(e)})");
                Done();
            });
    }

    /// <summary>The named textures, from the package itself or else from the base package; a missing one leaves the entry out.</summary>
    private void TakeTextures(string name, string[] textureNames, Action<Texture2D?[]> finished)
    {
        var result = new Texture2D?[textureNames.Length];
        var wanted = textureNames.Select((t, i) => (Name: t, Index: i)).Where(t => t.Name.Length > 0).ToList();
        if (wanted.Count == 0)
        {
            finished(result);
            return;
        }
        // Several assets in one request: the package reference is given back as soon as they are out, the textures kept.
        AssetLoader.LoadAsObservable<Texture2D>(name, wanted.Select(w => w.Name).ToArray(), true, Ignore).Subscribe(
            own => Complete(own),
            _ => Complete(new Texture2D?[wanted.Count]));

        void Complete(Texture2D?[] own)
        {
            var missing = new List<(string Name, int Index)>();
            for (var i = 0; i < wanted.Count; i++)
            {
                if (own[i] != null)
                    result[wanted[i].Index] = own[i];
                else
                    missing.Add(wanted[i]);
            }
            if (missing.Count == 0)
            {
                finished(result);
                return;
            }
            AssetLoader.LoadAsObservable<Texture2D>(BasePackage, missing.Select(m => m.Name).ToArray(), true, Ignore).Subscribe(
                shared =>
                {
                    for (var i = 0; i < missing.Count; i++)
                        result[missing[i].Index] = shared[i];
                    var absent = missing.Where((m, i) => shared[i] == null).Select(m => m.Name).ToList();
                    if (absent.Count > 0)
                        Fail(absent);
                    else
                        finished(result);
                },
                _ => Fail(missing.Select(m => m.Name).ToList()));
        }

        void Fail(List<string> absent)
        {
            Leave(name, $"its texture {string.Join(", ", absent)} is missing or does not decode");
            AssetLoader.UnloadAsset(name);
            Done();
        }
    }

    private static (T? Record, string? Problem) Read<T>(string json, string name) where T : class
    {
        try
        {
            var record = PlainJson.Deserialize<T>(json);
            var (problem, id, prefix) = record switch
            {
                PancakeLook look => (look.Problem(), look.id, LookPrefix),
                BackdropLook backdrop => (backdrop.Problem(), backdrop.id, BackdropPrefix),
                _ => ("an unknown record", "", ""),
            };
            if (problem != null)
                return (null, "its record is wrong: " + problem);
            if (prefix + id != name)
                return (null, $"its record names \"{id}\", not the package's own name");
            return (record, null);
        }
        catch (PlainJsonException e)
        {
            return (null, "its record is not valid JSON: " + e.Message);
        }
    }

    private void Leave(string name, string reason) =>
        Log.Warning($"The package {name}{(online ? " from " + ServerAddress : "")} is left out: {reason}; {Shipped(name)}.");

    private string Shipped(string name)
    {
        var id = name.StartsWith(LookPrefix, StringComparison.Ordinal) ? name[LookPrefix.Length..] : name[BackdropPrefix.Length..];
        var kept = looks.ContainsKey(id) || backdrops.ContainsKey(id);
        return kept ? "the shipped one is used" : "it is not offered";
    }

    private void Done()
    {
        inFlight--;
        if (inFlight > 0)
            return;
        if (!IsReady)
        {
            IsReady = true;
            // What the saved progress already meets counts as unlocked without being announced later.
            if (Save is { } save)
                RecordUnlocks(new UnlockProgress(save.BestScore, save.BestPerfectRun));
        }
        Changed();
        if (waitingServer is { } server)
        {
            waitingServer = null;
            UseServer(server.Address, server.Version);
        }
    }

    private void Changed()
    {
        Version++;
        var look = CurrentLook;
        foreach (var (edge, top) in pancakeMaterials)
            Apply(edge, top, look);
    }

    private static void Apply(Material edge, Material top, LoadedLook look)
    {
        look.Record.DressEdge(edge, look.Side);
        look.Record.DressTop(top, look.Top);
    }

    private static MainGameLayout? Layout => GameEngine.Current.Resources.Load<MainGameLayout>(MainGameLayout.ResourceName);

    /// <summary>The plain look from the layout's own colours, for a game without its shipped packages.</summary>
    private static LoadedLook FallbackLook()
    {
        var layout = Layout ?? new MainGameLayout();
        return new LoadedLook(new PancakeLook { id = DefaultLookId, title = "Plain", edgeColor = layout.pancakeEdgeColor, topColor = layout.pancakeTopColor }, null, null, "layout");
    }

    /// <summary>The kitchen from the layout's own colours, for a game without its shipped packages.</summary>
    private static LoadedBackdrop FallbackBackdrop()
    {
        var layout = Layout ?? new MainGameLayout();
        return new LoadedBackdrop(new BackdropLook
        {
            id = DefaultBackdropId,
            title = "Kitchen",
            bands = [new BackdropBand { height = 0f, top = layout.backdropTopColor, bottom = layout.backgroundColor }],
            tableColor = layout.tableColor,
            tableEdgeColor = layout.tableEdgeColor,
            tableFrom = layout.tableFrom,
        }, null, "layout");
    }

    private static string Kind(Exception e) => e is AssetBundleException a ? a.ErrorType.ToString() : e.Message;

    /// <summary>A failed look package is given up at once: the shipped one stands in, and the queue goes on.</summary>
    private static void Ignore(AssetBundleException exception, Action retry, Action critical, Action ignore) => ignore();
}
