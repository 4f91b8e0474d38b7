using Engine;

namespace ZQ;

/// <summary>An editor record for packaging framework folders: the package's name, version, folders, dependencies, read-me and licence.</summary>
public sealed class ExportPackageSettings
{
    [Stored]
    private string packageName = "";

    [Stored]
    private string packageVersion = "";

    [Stored]
    private string[] inputPaths = [];

    [Stored]
    private ExportPackageSettings[] dependenciesPackages = [];

    [Stored]
    private string readme = "";

    [Stored]
    private string license = "";

    public string PackageName => packageName;

    public string PackageVersion => packageVersion;

    /// <summary>The folders the package is made from.</summary>
    public IReadOnlyList<string> InputPaths => inputPaths;

    /// <summary>The packages this one needs.</summary>
    public IReadOnlyList<ExportPackageSettings> DependenciesPackages => dependenciesPackages;

    public string Readme => readme;

    public string License => license;
}
