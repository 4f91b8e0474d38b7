using System.Xml.Linq;

namespace Tests.Shared;

/// <summary>The version the build sets, read from the repository's Directory.Build.props rather than from any
/// assembly, so a test of the version the app reports checks it against its source.</summary>
public static class BuildVersion
{
    public static string Value { get; } = Read();

    private static string Read()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(props) && File.Exists(Path.Combine(dir.FullName, "Kesto.slnx")))
                return XDocument.Load(props).Descendants("Version").Single().Value;
        }
        throw new FileNotFoundException("Directory.Build.props was not found above the test folder.");
    }
}
