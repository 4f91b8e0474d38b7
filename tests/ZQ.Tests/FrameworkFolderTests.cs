using Tests.Shared;

namespace ZQ.Tests;

/// <summary>The framework's folders are layers too: <c>basic/</c> at the bottom, the areas on it, the example screens
/// on top, so a title can take an area without the others.</summary>
/// <remarks>Read from what the compiler emitted (<see cref="CodeReferences"/>), not from using lines.</remarks>
public sealed class FrameworkFolderTests
{
    // Lowest first: the basics; the three areas, which may not use each other; the example screens over them.
    private static readonly string[][] Layers =
    [
        ["basic"],
        ["assets", "network", "tools"],
        ["basic/Examples", "network/example"],
    ];

    [Fact]
    public void Each_folder_of_the_framework_uses_only_the_layers_below_it()
    {
        var graph = FolderGraph.Of(CodeReferences.Read(typeof(ConfigAsset<>).Assembly.Location), f => FolderGraph.FolderBelow(f, "/src/ZQ/"));
        Assert.Equal(Layers.SelectMany(l => l).Order(StringComparer.Ordinal), graph.Folders);

        var wrong = graph.Folders
            .SelectMany(from => graph.UsedBy(from).Where(to => Layer(to) >= Layer(from)).Select(to => $"  {from} → {to}: {graph.Why(from, to)}"))
            .ToList();

        Assert.True(wrong.Count == 0, "Folders of the framework that use their own layer or one above:\n" + string.Join("\n", wrong));
    }

    private static int Layer(string folder) => Array.FindIndex(Layers, l => l.Contains(folder));
}
