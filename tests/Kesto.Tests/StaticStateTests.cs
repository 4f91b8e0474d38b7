using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Kesto.Tests;

/// <summary>Every static that can change registers its reset with <see cref="ProcessStatics"/>, so a test fixture's
/// one reset gives each test what a new process starts with and no holder can be forgotten.</summary>
public sealed class StaticStateTests
{
    // What a new process would not start afresh either, or what holds nothing a test could see; a type's name stands
    // for all its fields.
    private static readonly Dictionary<string, string> AllowList = new()
    {
        // Native state made once per process.
        ["Engine.Audio.AlsaErrors"] = "ALSA's error handler, installed once",
        ["Engine.Input.X11ButtonEvents"] = "the one Xlib connection for raw button events",
        ["Engine.Gui.ImGuiLayer.openLayer"] = "the one ImGui context",
        ["Engine.Rendering.RaylibSetup.quiet"] = "raylib's log hook, set once",
        ["Engine.Web.WebTransport.Client"] = "the process's one pooled HTTP client",
        ["Engine.Diagnostics.Log"] = "the process's log: each engine opens its file and sets its limits; captures end with their handles",
        // Kept by the engine itself: set by an engine and cleared when it closes.
        ["Engine.Core.GameEngine.processCurrent"] = "the running engine",
        ["Engine.Core.GameEngine.threadCurrent"] = "the running engine",
        ["Engine.Audio.AudioSystem.deviceOwner"] = "the engine that holds the audio device",
        ["Engine.Core.ProcessStatics.resets"] = "the registry itself",
        // Stamps must never repeat, so they only grow.
        ["Engine.Core.Transform.stampCounter"] = "a stamp",
        ["Engine.Rendering.GpuContext.<Epoch>k__BackingField"] = "a stamp",
        // Caches of what a type declares: the same in every process.
        ["Engine.Core.Lifecycle.TicksByType"] = "per-type cache",
        ["Engine.Core.TemplateCopier.FieldsByType"] = "per-type cache",
        ["Engine.Serialization.TypeShape.Shapes"] = "per-type cache",
        ["MessagePack.GeneratedMessagePackResolver"] = "the generated resolver's formatter caches",
        ["ZQ.InputStringUtility.regex"] = "a pattern built on first use",
        // Tables of constants, and scratch buffers emptied by each use.
        ["Engine.Gui.GuiRichText.Named"] = "colour names",
        ["Engine.UI.Typography.RichText"] = "colour names and the parser's scratch stacks",
        ["Engine.UI.UiRenderer.caretScratch"] = "scratch",
        ["Engine.Gui.GuiScopes"] = "the scopes open inside one GUI frame, and warnings said once",
        ["Engine.Web.WebRequest.ContentHeaderNames"] = "header names",
        ["Engine.Rendering.Renderer3D.DefaultMaterial"] = "the material drawn when none is set; never written",
        ["Kesto.SoundManager.SENames"] = "the sound names",
        ["Kesto.DebugConfig.Off"] = "the all-off settings a missing asset reads as; never written",
        ["ZQ.Network.JsonDiffAnalyzer.LineChunker"] = "DiffPlex's chunker keeps nothing",
        ["Cli.CommandLineRunner"] = "the parser and its option notes, built once from the declarations",
    };

    [Fact]
    public void Every_mutable_static_of_the_app_has_its_reset_registered()
    {
        var types = Assemblies.SelectMany(a => a.GetTypes()).Where(t => !IsCompilerGenerated(t)).ToList();
        // A holder registers when its statics are first touched; a generic kind's, when a holder derived from it is.
        foreach (var t in types.Where(t => !t.ContainsGenericParameters))
            for (var b = t; b != null && Assemblies.Contains(b.Assembly); b = b.BaseType)
                if (!b.ContainsGenericParameters)
                    RuntimeHelpers.RunClassConstructor(b.TypeHandle);
        var holders = ProcessStatics.Holders.ToHashSet();

        var missing = new List<string>();
        foreach (var type in types)
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || holders.Contains(type) || AllowList.ContainsKey($"{type.FullName}.{field.Name}")
                    || AllowList.ContainsKey(type.FullName!) || type.DeclaringType != null && AllowList.ContainsKey(type.DeclaringType.FullName!))
                    continue;
                // A read-only field keeps one object: fine when nothing in it changes, or when it registers its own reset.
                if (field.IsInitOnly && (IsImmutable(field.FieldType, 0) || holders.Contains(Definition(field.FieldType))))
                    continue;
                missing.Add($"{type.FullName}.{field.Name} ({field.FieldType.Name})");
            }

        Assert.True(missing.Count == 0, "Static state without a registered reset:\n  " + string.Join("\n  ", missing.Order()));
        var names = types.Select(t => t.FullName!)
            .Concat(types.SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Select(f => $"{t.FullName}.{f.Name}")))
            .ToHashSet();
        Assert.DoesNotContain(AllowList.Keys, k => !names.Contains(k));
    }

    private static readonly Assembly[] Assemblies =
        [typeof(GameEngine).Assembly, typeof(Sdk.Ads.AdMediation).Assembly, typeof(ZQ.ConfigAsset<>).Assembly, typeof(KestoApp).Assembly];

    // Library types that no longer change once built, and read-only views.
    private static readonly Type[] Unchanging =
    [
        typeof(string), typeof(Type), typeof(Delegate), typeof(System.Text.Encoding), typeof(System.Text.RegularExpressions.Regex),
        typeof(System.Text.Json.JsonSerializerOptions), typeof(System.Text.Encodings.Web.JavaScriptEncoder),
        typeof(MessagePack.MessagePackSerializerOptions), typeof(Lazy<>), typeof(IReadOnlyList<>), typeof(IReadOnlyCollection<>),
        typeof(IReadOnlyDictionary<,>), typeof(IReadOnlySet<>), typeof(IEnumerable<>), typeof(System.CommandLine.Symbol),
    ];

    /// <summary>Whether an object of <paramref name="type"/> held in a read-only field can never change: a value (a
    /// read-only field's struct is copied, never written), a table of constants (an array by convention), one of
    /// <see cref="Unchanging"/>, or a class of ours whose fields are all read-only and unchanging in turn.</summary>
    private static bool IsImmutable(Type type, int depth)
    {
        // A bare object is a lock.
        if (type == typeof(object) || type.IsValueType || type.IsArray || Unchanging.Any(u => u.IsAssignableFrom(type) || u == Definition(type)))
            return true;
        if (depth > 3 || type.IsInterface || !Assemblies.Contains(type.Assembly))
            return false;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || !IsImmutable(f.FieldType, depth + 1))
                    return false;
        return true;
    }

    private static Type Definition(Type type) => type.IsGenericType ? type.GetGenericTypeDefinition() : type;

    private static bool IsCompilerGenerated(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.Name.StartsWith('<') || x.IsDefined(typeof(CompilerGeneratedAttribute), false))
                return true;
        return false;
    }
}
