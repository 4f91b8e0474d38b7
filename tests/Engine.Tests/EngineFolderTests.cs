using System.Text.RegularExpressions;

namespace Engine.Tests;

/// <summary>The engine's folders depend one way, so each can be read, changed and tested above the ones it uses.</summary>
public sealed partial class EngineFolderTests
{
    // An object belongs to a scene and a scene holds its root objects: the object model spans the two folders.
    private static readonly (string From, string To)[] IntendedCycleEdges = [("Core", "Scenes")];

    // The UI's service, renderer and factory tie its parts together; the rest of the UI root uses none of them.
    private static readonly string[] UiComposition = ["UI/UiSystem.cs", "UI/UiRenderer.cs", "UI/UiFactory.cs"];

    [SkippableFact]
    public void No_two_engine_folders_reach_each_other_but_the_object_model()
    {
        var engine = EngineSource();
        Skip.If(engine == null, "the engine's sources are not beside this build");
        var edges = Edges(engine!);

        var cycle = FindCycle(edges);

        Assert.True(cycle == null, cycle == null ? "" : $"Engine folders in a cycle: {string.Join(" → ", cycle)}. " +
            "Move the shared part down, hand it in from the host, or add the slice of GameEngine in the folder that owns it.");
    }

    [Fact]
    public void The_check_sees_a_cycle_between_two_folders()
    {
        // The finder itself: a using each way between two folders is a cycle, a child using its parent is not.
        var edges = new Dictionary<string, HashSet<string>>
        {
            ["Audio"] = ["Core"],
            ["Core"] = ["Audio"],
            ["UI/Widgets"] = ["UI"],
        };
        Assert.Equal(["Audio", "Core", "Audio"], FindCycle(edges));
        edges["Core"].Clear();
        Assert.Null(FindCycle(edges));
    }

    /// <summary>Folder → folders it names, from using directives, global:: names and doc references.</summary>
    /// <remarks>Plain <c>Engine.X</c> in code is usually the component's <c>Engine</c> property, so it does not count.</remarks>
    private static Dictionary<string, HashSet<string>> Edges(string engine)
    {
        var folders = Directory.GetDirectories(engine, "*", SearchOption.AllDirectories)
            .Select(d => Path.GetRelativePath(engine, d).Replace('\\', '/'))
            .Where(d => !d.StartsWith("bin", StringComparison.Ordinal) && !d.StartsWith("obj", StringComparison.Ordinal))
            .ToHashSet();
        var edges = folders.ToDictionary(f => f, _ => new HashSet<string>());
        foreach (var file in Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(engine, file).Replace('\\', '/');
            var folder = Path.GetDirectoryName(relative)!.Replace('\\', '/');
            if (!folders.Contains(folder) || UiComposition.Contains(relative))
                continue;
            foreach (Match m in Reference().Matches(File.ReadAllText(file)))
            {
                var target = Folder(m.Groups["ns"].Value, folders);
                if (target != null && target != folder)
                    edges[folder].Add(target);
            }
        }
        // A nested folder's namespace sees its parent's types without a using.
        foreach (var f in folders.Where(f => f.Contains('/')))
            edges[f].Add(f[..f.LastIndexOf('/')]);
        foreach (var (from, to) in IntendedCycleEdges)
            edges[from].Remove(to);
        return edges;
    }

    /// <summary>The folder of the longest engine namespace that <paramref name="name"/> starts with.</summary>
    private static string? Folder(string name, HashSet<string> folders)
    {
        var parts = name.Split('.');
        for (var n = parts.Length; n > 0; n--)
        {
            var candidate = string.Join('/', parts[..n]);
            if (folders.Contains(candidate))
                return candidate;
        }
        return null;
    }

    private static List<string>? FindCycle(Dictionary<string, HashSet<string>> edges)
    {
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        foreach (var start in edges.Keys.Order(StringComparer.Ordinal))
            if (Visit(start) is { } found)
                return found;
        return null;

        List<string>? Visit(string node)
        {
            if (state.GetValueOrDefault(node) == 2)
                return null;
            if (state.GetValueOrDefault(node) == 1)
                return [.. path.Skip(path.IndexOf(node)), node];
            state[node] = 1;
            path.Add(node);
            foreach (var next in edges.GetValueOrDefault(node, []).Order(StringComparer.Ordinal))
                if (Visit(next) is { } found)
                    return found;
            path.RemoveAt(path.Count - 1);
            state[node] = 2;
            return null;
        }
    }

    private static string? EngineSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kesto.slnx")))
                return Path.Combine(dir.FullName, "src", "Engine");
        return null;
    }

    [GeneratedRegex(@"^\s*using\s+(?:static\s+)?Engine\.(?<ns>[A-Z][\w.]*);|global::Engine\.(?<ns>[A-Z][\w.]*)|cref=""Engine\.(?<ns>[A-Z][\w.]*)", RegexOptions.Multiline)]
    private static partial Regex Reference();
}
