using Engine.Core;

namespace Engine.Tests;

/// <summary>The engine's folders depend one way, so each can be read, changed and tested above the ones it uses.</summary>
/// <remarks>Read from what the compiler emitted (<see cref="CodeReferences"/>), not from the source's using lines.</remarks>
public sealed class EngineFolderTests
{
    // An object belongs to a scene and a scene holds its root objects: the object model spans the two folders.
    private static readonly (string From, string To)[] IntendedCycleEdges = [("Core", "Scenes")];

    // The UI's service, renderer and factory tie its parts together; the rest of the UI root uses none of them.
    private static readonly string[] UiComposition = ["UI/UiSystem.cs", "UI/UiRenderer.cs", "UI/UiFactory.cs"];

    // The frame in Core/GameEngine.cs calls these partial methods, declared beside it and each filled by the folder
    // that owns the work: the call names no other folder, though the compiled call lands in that folder's file.
    private static readonly string[] FrameHooks =
        ["PollInput", "DispatchPointerEvents", "StepPhysics", "PreparePhysics", "AdvanceAudioClocks", "AdvanceAnimators", "AdvanceParticles", "BeforeServicesClose"];

    [Fact]
    public void No_two_engine_folders_reach_each_other_but_the_object_model()
    {
        var references = CodeReferences.Read(typeof(GameEngine).Assembly.Location);
        var hooks = FrameHooks.Select(h => "Engine.Core.GameEngine." + h).ToHashSet();
        Assert.Equal(hooks.Order(), references.Uses
            .Where(u => u.From.EndsWith("/Core/GameEngine.cs", StringComparison.Ordinal) && hooks.Contains(u.What))
            .Select(u => u.What).Distinct().Order());
        var graph = FolderGraph.Of(references, EngineFolder, u => hooks.Contains(u.What) && EngineFolder(u.From) == "Core");
        Assert.Contains("Core", graph.Folders);
        // A sub-folder sits on its parent by design, so its parent may not use it.
        foreach (var folder in graph.Folders.Where(f => f.Contains('/')).ToList())
            graph.Add(folder, folder[..folder.LastIndexOf('/')], "a sub-folder sits on its parent");
        foreach (var (from, to) in IntendedCycleEdges)
        {
            Assert.True(graph.Why(from, to) != null, $"{from} no longer uses {to}: drop it from the intended cycle.");
            graph.Remove(from, to);
        }

        var cycles = graph.Cycles();

        Assert.True(cycles.Count == 0, "Engine folders in a cycle:\n" + string.Join("\n", cycles.Select(graph.Explain)) +
            "\nMove the shared part down, hand it in from the host, or add the slice of GameEngine in the folder that owns it.");
    }

    [Fact]
    public void The_reader_sees_a_cycle_of_every_kind_and_no_cycle_in_a_layered_pair()
    {
        // FolderFixture plants one cycle through a using, global::, a sibling's short name and a partial type's slice.
        var graph = FolderGraph.Of(CodeReferences.Read(typeof(EngineFolderTests).Assembly.Location),
            f => FolderGraph.FolderBelow(f, "/Engine.Tests/FolderFixture/"));

        Assert.Equal(
            [["GlobalA", "GlobalB"], ["PartialA", "PartialB"], ["SiblingA", "SiblingB"], ["UsingA", "UsingB"]],
            graph.Cycles());
        Assert.Equal(["Lower"], graph.UsedBy("Upper"));
        Assert.Empty(graph.UsedBy("Lower"));
        Assert.Equal("Hub.cs uses Engine.Tests.FolderFixture.PartialA.Hub.Stock", graph.Why("PartialA", "PartialB"));
    }

    [Fact]
    public void The_finder_names_each_group_of_folders_that_reach_each_other()
    {
        var graph = new FolderGraph();
        graph.Add("Audio", "Core", "a");
        graph.Add("Core", "Audio", "b");
        graph.Add("Web", "Content", "c");
        graph.Add("Content", "Storage", "d");
        graph.Add("Storage", "Web", "e");
        graph.Add("UI/Widgets", "UI", "f");
        Assert.Equal([["Audio", "Core"], ["Content", "Storage", "Web"]], graph.Cycles());
        graph.Remove("Core", "Audio");
        graph.Remove("Storage", "Web");
        Assert.Empty(graph.Cycles());
    }

    private static string? EngineFolder(string file)
    {
        var folder = FolderGraph.FolderBelow(file, "/src/Engine/");
        if (folder == null || UiComposition.Any(c => file.Replace('\\', '/').EndsWith("/src/Engine/" + c, StringComparison.Ordinal)))
            return null;
        return folder == "" ? "(root)" : folder;
    }
}
