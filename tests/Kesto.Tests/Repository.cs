namespace Kesto.Tests;

/// <summary>The source tree the tests were built from, found upwards from the test's own folder.</summary>
internal static class Repository
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kesto.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("The tests run outside the Kesto source tree.");
    }
}
