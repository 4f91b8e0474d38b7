using Engine.Content;
using Engine.Core;
using ZQ;

namespace Kesto;

/// <summary>Wires the game into an engine: its scenes, templates and start-up hooks, then starts the first scene.</summary>
public static class KestoApp
{
    /// <summary>The scene the app starts in.</summary>
    public const string FirstScene = nameof(SceneName.Boot);

    /// <summary>The game's names for its data folder ("Kesto", moved by KESTO_DATA_DIR), log file ("kesto.log") and window.</summary>
    public static readonly AppIdentity Identity = new("Kesto");

    /// <summary>The game's font (Latin and Japanese), under content/Fonts.</summary>
    public const string FontFileName = "kesto-ui.ttf";

    /// <summary>The resource holding the autoplay bot's skill.</summary>
    public const string AutoplaySkillName = "AutoplaySkill";

    /// <summary>The bot's skill by name: "full" (the --autoplay bot), "casual" or "hands-off", each a resource of the content.</summary>
    public static AutoplaySkill LoadSkill(ResourceStore resources, string name) => Usable(name switch
    {
        "full" => resources.Load<AutoplaySkill>(AutoplaySkillName) ?? new AutoplaySkill(),
        "casual" => resources.Load<AutoplaySkill>(AutoplaySkillName + ".Casual") ?? throw new FileNotFoundException("The casual skill is missing from the content."),
        "hands-off" => resources.Load<AutoplaySkill>(AutoplaySkillName + ".HandsOff") ?? throw new FileNotFoundException("The hands-off skill is missing from the content."),
        _ => throw new ArgumentException($"No bot skill is called '{name}' (full, casual, hands-off).", nameof(name)),
    });

    // A skill outside its fields' ranges (a negative finger speed) plays as the default; the start check has said why.
    private static AutoplaySkill Usable(AutoplaySkill skill) => ContentRules.ValueProblem(skill, AppContext.BaseDirectory) == null ? skill : new AutoplaySkill();

    /// <summary>Registers everything the game needs with <paramref name="engine"/> and requests the first scene.</summary>
    public static void Start(GameEngine engine, LaunchOptions options)
    {
        Register(engine, options);
        engine.Start(FirstScene);
    }

    /// <summary>The title's display face, which the house adverts speak in too; none when the layout is missing
    /// (the start check has said so), and the adverts then use the UI font.</summary>
    private static Engine.UI.Typography.Font? DisplayFace(GameEngine engine) =>
        engine.Resources.Load<MainGameUiLayout>(MainGameUiSceneBuilder.LayoutName) is { } layout
            ? Engine.UI.Typography.Font.Load(Path.Combine(engine.Folders.ContentPath, layout.displayFont), layout.fontRasterSizes)
            : null;

    /// <summary>Registers scenes, templates and hooks without starting.</summary>
    public static void Register(GameEngine engine, LaunchOptions options)
    {
        if (options.Debug)
            BasicConfig.DebugModeOverride = true;
        // The SDK stand-ins' texts (house adverts, debug console) use this font too.
        engine.UI.DefaultFont = Engine.UI.Typography.Font.Load(Path.Combine(engine.Folders.ContentPath, "Fonts", FontFileName));
        HouseAdverts.Configure(Sdk.Ads.AdMediation.Settings, windowed: !engine.Options.Headless, engine.Folders.ContentPath, DisplayFace(engine));
        new KestoTemplates(engine.Resources).Register();
        new GameTemplates(engine.Resources).Register();
        var resources = engine.Resources;
        engine.Assets.RegisterDecoder(path => InitializeObjectData.Read(Engine.CappedFile.ReadAllText(path), resources));
        engine.Scenes.Register(nameof(SceneName.Boot), new BootSceneBuilder().Build);
        engine.Scenes.Register(nameof(SceneName.MainGame), new MainGameSceneBuilder(resources, engine.Folders.ContentPath).Build);
        engine.Scenes.Register(nameof(SceneName.MainGameUi), new MainGameUiSceneBuilder(resources, engine.Folders.ContentPath).Build);
        engine.RegisterStartupHook(StartupMoment.BeforeSceneLoad, RuntimeInitializer.InitializeBeforeSceneLoad);
        // The server is named before the network manager reads its configuration, and the online mode starts after it.
        if (options.GameServer is { } server)
            engine.RegisterStartupHook(StartupMoment.AfterSceneLoad, () => OnlineManager.PointAt(server));
        engine.RegisterStartupHook(StartupMoment.AfterSceneLoad, ZQ.Network.NetworkManager.OnInitializeLoad);
        if (options.GameServer != null)
            engine.RegisterStartupHook(StartupMoment.AfterSceneLoad, OnlineManager.StartIfPointed);
        // The console first, so that the options find it when they register.
        engine.RegisterStartupHook(StartupMoment.AfterSceneLoad, DebugConsoleSupporter.OnStartup);
        engine.RegisterStartupHook(StartupMoment.AfterSceneLoad, DebugOptions.OnStartup);
        engine.RegisterStartupHook(StartupMoment.AfterSceneLoad, ExampleOptions.OnStartup);
        if (options.Example is { } example)
            engine.RegisterStartupHook(StartupMoment.AfterSceneLoad, () => ExampleOptions.Open(example));
        engine.RegisterStartupHook(StartupMoment.AfterSceneLoad, FrameStatsOptions.OnStartup);
        engine.RegisterStartupHook(StartupMoment.AfterSceneLoad, () =>
        {
            LookCatalog.Instance.Start();
            if (options.ContentServer is { } server)
                LookCatalog.Instance.UseServer(server, options.ContentVersion);
        });
        if (options.Autoplay)
        {
            var skill = LoadSkill(engine.Resources, "full");
            engine.RegisterStartupHook(StartupMoment.AfterSceneLoad, () => AutoplayBot.Create(skill, engine.Options.Seed));
        }
    }
}
