using System.Text.Json;
using Engine;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Serialization;
using ZQ;

namespace Kesto;

/// <summary>Checks the game's configuration assets at start, so bad authored content stops the game with one line instead of half building it.</summary>
/// <remarks>
/// Each file parses as its record; object and table fields are present; rows of a table have every field; every field
/// keeps its rule and a record's own check holds, as <see cref="ContentRules"/> judges them. The testers' file is checked too, but a broken one only warns: the game then runs with
/// it off.
/// </remarks>
public static class ContentCheck
{
    /// <summary>What a broken or missing asset does to the start.</summary>
    public enum Need
    {
        /// <summary>Missing or broken, it stops the start.</summary>
        Required,

        /// <summary>The game runs without it (offline, no tracker); present but broken, it stops the start.</summary>
        IfPresent,

        /// <summary>Broken, it only warns; the game reads it as off.</summary>
        Optional,
    }

    /// <summary>The configuration assets the game reads, by resource name, and what a broken one does to the start.</summary>
    public static readonly IReadOnlyList<(string Name, Type Type, Need Need)> Assets =
    [
        ("GameConfig", typeof(GameConfig), Need.Required),
        ("StageMaster", typeof(StageMaster), Need.Required),
        ("DefineConfig", typeof(DefineConfig), Need.Required),
        ("AdConfig", typeof(AdConfig), Need.Required),
        ("MainGameLayout", typeof(MainGameLayout), Need.Required),
        ("MainGameUiLayout", typeof(MainGameUiLayout), Need.Required),
        (MainGameUiSceneBuilder.OnlineLayoutName, typeof(OnlineLayout), Need.Required),
        (KestoTemplates.SceneLoaderName, typeof(SceneLoaderSettings), Need.Required),
        (PopupManager.TemplateName, typeof(PopupLayout), Need.Required),
        (BasicConfig.ConfigName, typeof(BasicConfig), Need.Required),
        (ZQ.AssetBundle.AssetBundleConfig.ConfigName, typeof(ZQ.AssetBundle.AssetBundleConfig), Need.IfPresent),
        (ZQ.Network.NetworkConfig.ConfigName, typeof(ZQ.Network.NetworkConfig), Need.IfPresent),
        (ZQ.Redmine.Redmine.ConfigName, typeof(ZQ.Redmine.RedmineConfig), Need.IfPresent),
        (ZQ.Example.ExampleConfig.ConfigName, typeof(ZQ.Example.ExampleConfig), Need.IfPresent),
        (DebugMenuBase.DefaultPath, typeof(DebugMenuLayout), Need.IfPresent),
        (KestoApp.AutoplaySkillName, typeof(AutoplaySkill), Need.Optional),
        (KestoApp.AutoplaySkillName + ".Casual", typeof(AutoplaySkill), Need.Optional),
        (KestoApp.AutoplaySkillName + ".HandsOff", typeof(AutoplaySkill), Need.Optional),
        ("DebugConfig", typeof(DebugConfig), Need.Optional),
    ];

    /// <summary>Checks every asset in <paramref name="contentRoot"/>'s Resources folder.</summary>
    /// <exception cref="ContentException">A required asset is broken; the message names the file and the field.</exception>
    public static void Run(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "Resources");
        foreach (var (name, type, need) in Assets)
        {
            var file = name + ".json";
            var path = Path.Combine(folder, file);
            if (need == Need.IfPresent && !File.Exists(path) && !Directory.Exists(path))
                continue;
            if (Problem(path, type) is not { } problem)
                continue;
            var line = $"Content error in {file}: {problem}";
            if (need != Need.Optional)
                throw new ContentException(line);
            Log.Warning(line + " (ignored: this file is optional)");
        }
        var startupList = $"Addressables/{RuntimeInitializer.InitializeObjectDataPath}.json";
        if (StartupListProblem(Path.Combine(contentRoot, startupList)) is { } listProblem)
            throw new ContentException($"Content error in {startupList}: {listProblem}");
        // The animations have their own check, the one the scenes' animators run when they are built.
        var animations = Path.Combine(contentRoot, AnimationFolder);
        if (!Directory.Exists(animations))
            return;
        foreach (var path in Directory.GetFiles(animations, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                Engine.Animation.AnimationClipData.Load(path);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                throw new ContentException($"Content error in {AnimationFolder}/{Path.GetFileName(path)}: {e.Message}");
            }
        }
    }

    /// <summary>The folder of the animation files, in the content folder.</summary>
    private const string AnimationFolder = "Animations";

    /// <summary>What is wrong with the start-up list (a switch and the names of templates to create), or none.</summary>
    /// <remarks>Its reader builds each named template, which only the running game can; here the names are judged.</remarks>
    private static string? StartupListProblem(string path)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(CappedFile.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = document.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read: {e.Message}";
        }
        catch (JsonException e)
        {
            return $"does not parse: {e.Message}";
        }
        if (root.ValueKind != JsonValueKind.Object)
            return "the file holds no object";
        if (root.TryGetProperty(nameof(InitializeObjectData.IsLoad), out var isLoad) && isLoad.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return $"{nameof(InitializeObjectData.IsLoad)}: {isLoad.GetRawText()} is not true or false";
        if (!root.TryGetProperty(nameof(InitializeObjectData.InitializeObjectList), out var list))
            return $"{nameof(InitializeObjectData.InitializeObjectList)}: missing";
        if (list.ValueKind != JsonValueKind.Array)
            return $"{nameof(InitializeObjectData.InitializeObjectList)}: {list.GetRawText()} is not a list of template names";
        for (var i = 0; i < list.GetArrayLength(); i++)
        {
            var item = list[i];
            if (item.ValueKind != JsonValueKind.String || !KestoTemplates.Names.Contains(item.GetString(), StringComparer.Ordinal))
                return $"{nameof(InitializeObjectData.InitializeObjectList)}[{i}]: {item.GetRawText()} is not one of the templates {string.Join(", ", KestoTemplates.Names)}";
        }
        return null;
    }

    /// <summary>What is wrong with the file at <paramref name="path"/> as a <paramref name="type"/>, or none.</summary>
    public static string? Problem(string path, Type type)
    {
        string text;
        try
        {
            text = CappedFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read: {e.Message}";
        }
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            return $"does not parse: {e.Message}";
        }
        object record;
        try
        {
            record = PlainJson.Deserialize(text, type) ?? throw new FormatException("the file holds null");
        }
        catch (Exception e) when (e is PlainJsonException or FormatException or JsonException or InvalidOperationException)
        {
            return e.Message;
        }
        var contentRoot = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(path)))!;
        return ContentRules.Problem(root, record, type, contentRoot);
    }
}
