namespace Kesto.Tests;

/// <summary>The game's folders are layers: each uses only the layers below it, so the rules can be read and tested
/// without a screen, and a screen changed without touching the rules.</summary>
/// <remarks>Read from what the compiler emitted (<see cref="CodeReferences"/>): all of the game is one namespace, so
/// its using lines say nothing.</remarks>
public sealed class GameFolderTests
{
    // Lowest first: services that know no game; the rules and the objects; the title's server commands on the game's
    // progress; the shell's scenes, screens and popups (one layer: a builder names the screens it places, a screen the
    // settings of the scene it shows); the game's developer tools; start-up, which composes the app; the program.
    private static readonly string[][] Layers =
    [
        ["device", "monetization"],
        ["game"],
        ["online"],
        ["shell"],
        ["tools"],
        ["shell/boot"],
        ["(program)"],
    ];

    [Fact]
    public void Each_folder_of_the_game_uses_only_the_layers_below_it()
    {
        var graph = FolderGraph.Of(CodeReferences.Read(typeof(KestoApp).Assembly.Location), GameFolder);
        Assert.Equal(Layers.SelectMany(l => l).Order(StringComparer.Ordinal), graph.Folders);

        var upward = graph.Folders
            .SelectMany(from => graph.UsedBy(from).Where(to => Layer(to) > Layer(from)).Select(to => $"  {from} → {to}: {graph.Why(from, to)}"))
            .ToList();
        var cycles = graph.Cycles();

        Assert.True(upward.Count == 0, "Folders of the game that use a layer above them:\n" + string.Join("\n", upward) +
            "\nMove the type to the layer that uses it, or hand the upper layer's part in from above.");
        Assert.True(cycles.Count == 0, "Folders of one layer in a cycle:\n" + string.Join("\n", cycles.Select(graph.Explain)));
    }

    private static int Layer(string folder) => Array.FindIndex(Layers, l => l.Contains(folder));

    private static string? GameFolder(string file) => FolderGraph.FolderBelow(file, "/src/Kesto/") switch
    {
        null => null,
        "" => "(program)",
        "shell/boot" => "shell/boot",
        var f when f.StartsWith("shell/", StringComparison.Ordinal) => "shell",
        var f => f,
    };
}
