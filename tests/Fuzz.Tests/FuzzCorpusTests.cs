/*
 * Runs each stored fuzz input as its own test case: Inputs lists the files and the theory hands
 * their bytes to the target with the same name as their folder, where an exception fails the case.
 * The list starts from the registered targets rather than from the folders, so a folder named
 * after no target is not read.
 */
using Fuzz;

namespace Fuzz.Tests;

/// <summary>Replays every kept fuzz input (the seed corpus and each crash found) through its target.</summary>
public sealed class FuzzCorpusTests
{
    private static readonly string FuzzFolder = FindFuzzFolder();

    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in FuzzTargets.All.Keys.Order(StringComparer.Ordinal))
            foreach (var kind in new[] { "corpus", "regressions" })
            {
                var folder = Path.Combine(FuzzFolder, kind, name);
                // A target without a regressions folder adds no cases. A missing corpus folder is
                // skipped here too, but Every_target_has_a_seed_corpus then fails on it.
                if (!Directory.Exists(folder))
                    continue;
                foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
                    data.Add(name, Path.GetRelativePath(FuzzFolder, file));
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_kept_input_runs_clean_through_its_target(string target, string file) =>
        FuzzTargets.All[target].Run(File.ReadAllBytes(Path.Combine(FuzzFolder, file)));

    [Fact]
    public void Every_target_has_a_seed_corpus()
    {
        Assert.NotEmpty(FuzzTargets.All);
        foreach (var name in FuzzTargets.All.Keys)
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(FuzzFolder, "corpus", name)));
    }

    private static string FindFuzzFolder()
    {
        // Climbs from the test binaries towards the drive root, so the depth of the build output
        // folder does not matter. Parent is null at the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "fuzz", "run.sh")))
                return Path.Combine(dir.FullName, "fuzz");
        throw new DirectoryNotFoundException("The fuzz folder was not found above the test's folder.");
    }
}
