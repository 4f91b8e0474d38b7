/*
 * Gives the resource store a builder in code for each of the service templates. Register pairs
 * every name with a delegate, and nothing is built until the store calls it. A builder creates a
 * template object, adds its component, or leaves both to a helper class, and passes in any
 * settings or layout it loads from the same store. Those resources must therefore be loadable by
 * the time a template is first asked for, though not yet at registration.
 */
using Engine.Content;
using Engine.Core;
using ZQ;

namespace Kesto;

/// <summary>Builds the game's templates, registered by name in the built-in resources.</summary>
public sealed class KestoTemplates(ResourceStore resources)
{
    public const string SceneLoaderName = "SceneLoader";
    public const string SoundManagerName = "SoundManager";

    /// <summary>The names of the templates <see cref="Register"/> registers, which content may name (the start-up list).</summary>
    public static readonly IReadOnlyList<string> Names =
        [SceneLoaderName, SoundManagerName, MasterDataManager.TemplateName, ATTManager.ObjectName, DebugMenuBase.DefaultPath, PopupManager.TemplateName];

    /// <summary>Registers every template; each is built on first use.</summary>
    public void Register()
    {
        foreach (var name in Names)
            resources.RegisterTemplate(name, Builder(name));
    }

    /// <summary>
    /// Picks the delegate while Register runs, so a name added to Names without an arm here throws
    /// at registration, not at the template's first use.
    /// </summary>
    private Func<SceneObject> Builder(string name) => name switch
    {
        SceneLoaderName => BuildSceneLoader,
        SoundManagerName => BuildSoundManager,
        MasterDataManager.TemplateName => BuildMasterDataManager,
        ATTManager.ObjectName => BuildAttManager,
        DebugMenuBase.DefaultPath => BuildDebugMenu,
        PopupManager.TemplateName => BuildPopupManager,
        _ => throw new InvalidOperationException($"No template is built under the name '{name}'."),
    };

    private SceneObject BuildSceneLoader()
    {
        // The settings are stored under the template's own name and told apart by their type.
        var settings = Require<SceneLoaderSettings>(SceneLoaderName);
        var template = SceneObject.CreateTemplate(SceneLoaderName);
        var loader = template.AddComponent<SceneLoader>();
        loader.shouldLoading = settings.shouldLoading;
        loader.loadingTime = settings.loadingTime;
        // The loader gets its own list, so adding or removing scenes there leaves the settings
        // resource unchanged.
        loader.loadingSceneList = new List<SceneName>(settings.loadingSceneList);
        // The font comes from the running engine at build time, so GameEngine.Current must be set
        // before the first use of this template.
        loader.loadingView = LoadingViewTemplate.Build(template.Transform, settings, GameEngine.Current.UI.DefaultFont);
        return template;
    }

    private static SceneObject BuildSoundManager()
    {
        var template = SceneObject.CreateTemplate(SoundManagerName);
        template.AddComponent<SoundManager>();
        return template;
    }

    private SceneObject BuildMasterDataManager()
    {
        var template = SceneObject.CreateTemplate(MasterDataManager.TemplateName);
        template.AddComponent<MasterDataManager>().StageMaster = Require<StageMaster>("StageMaster");
        return template;
    }

    private static SceneObject BuildAttManager()
    {
        var template = SceneObject.CreateTemplate(ATTManager.ObjectName);
        template.AddComponent<ATTManager>();
        return template;
    }

    private SceneObject BuildDebugMenu() =>
        DebugMenuTemplate.Build<DebugMenu>(Require<DebugMenuLayout>(DebugMenuBase.DefaultPath), GameEngine.Current.UI.DefaultFont);

    private SceneObject BuildPopupManager() =>
        PopupTemplates.Build(Require<PopupLayout>(PopupManager.TemplateName), GameEngine.Current.UI.DefaultFont);

    /// <summary>
    /// Turns a null load into an exception that names the resource, so a builder stops there
    /// instead of passing null on to a component.
    /// </summary>
    private T Require<T>(string name) where T : class =>
        resources.Load<T>(name) ?? throw new InvalidOperationException($"The resource '{name}' is missing.");
}
