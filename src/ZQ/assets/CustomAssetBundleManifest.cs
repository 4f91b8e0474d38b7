using Engine;
using Engine.Diagnostics;

namespace ZQ.AssetBundle;

/// <summary>The layer's own package manifest: every package with its direct dependencies, content hash, size and platform flag.</summary>
/// <remarks>
/// Read from one gzip file per platform (see <c>CustomAssetBundleManifest.Read.cs</c> for the format). Names in the map are
/// the names as written, compared exactly; every lookup lower-cases the name asked for (invariant culture), so producers
/// write lower-case names. A manifest read from the network is untrusted: counts, lengths, indexes, names, hashes, the
/// decompressed size and gzip's own check are all verified, and a dependency cycle is refused. Main thread only.
/// </remarks>
public sealed partial class CustomAssetBundleManifest
{
    private Dictionary<string, Info> infoDic = new(StringComparer.Ordinal);

    /// <summary>An empty manifest.</summary>
    public CustomAssetBundleManifest()
    {
    }

    /// <summary>A manifest read from the bytes of its file.</summary>
    /// <exception cref="CustomManifestException">The bytes are not a valid manifest.</exception>
    public CustomAssetBundleManifest(byte[] data, long maxDecompressedSize = DefaultMaxDecompressedSize) => Load(data, maxDecompressedSize);

    /// <summary>Every package by name, in file (or insertion) order.</summary>
    public IReadOnlyDictionary<string, Info> InfoDic => infoDic;

    /// <summary>The number of packages.</summary>
    public int Count => infoDic.Count;

    /// <summary>Whether <paramref name="name"/> may name a package: it becomes a path under the platform folder, in a URL and on disk.</summary>
    /// <remarks>
    /// A name is one or more plain segments joined by "/" (scene packages live in folders). Refused: null or empty, an
    /// empty, "." or ".." segment (so no leading or trailing "/"), and "\\", ":", "%", "?", "#" or a control character
    /// (NUL among them) anywhere: "%" would let an escaped "../" through a server that decodes it, "?" and "#" would
    /// end the path.
    /// </remarks>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return false;
        foreach (var c in name)
        {
            if (c is '\\' or ':' or '%' or '?' or '#' || char.IsControl(c))
                return false;
        }
        foreach (var segment in name.Split('/'))
        {
            if (segment is "" or "." or "..")
                return false;
        }
        return !name.Contains("..", StringComparison.Ordinal);
    }

    /// <summary>The name as a URL path: each segment escaped, joined by "/".</summary>
    public static string UrlPath(string name) => string.Join('/', name.Split('/').Select(Uri.EscapeDataString));

    /// <summary>The hash of the text "_{" + name + "}_", the key a package's file name is known by.</summary>
    public static Hash128 GetAssetBunldeFileNameHash(string assetBundleName) => Hash128.Compute("_{" + assetBundleName + "}_");

    /// <summary>Inserts one package under <paramref name="bundleName"/> as given (not lower-cased).</summary>
    /// <exception cref="ArgumentException">The name or a dependency name is not a valid package name, or the name is present.</exception>
    public void Add(string bundleName, string[] dependencies, Hash128 hash, long fileSize, bool byPlatform)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        if (!IsValidName(bundleName))
            throw new ArgumentException($"\"{bundleName}\" is not a valid package name.", nameof(bundleName));
        foreach (var d in dependencies)
        {
            if (!IsValidName(d))
                throw new ArgumentException($"The dependency \"{d}\" of \"{bundleName}\" is not a valid package name.", nameof(dependencies));
        }
        // Lookups lower-case the name, so two names that differ only in case would be one package.
        if (GetInfo(bundleName) != null || !infoDic.TryAdd(bundleName, new Info((string[])dependencies.Clone(), hash, default, fileSize, byPlatform)))
            throw new ArgumentException($"The package \"{bundleName}\" is already in the manifest (names are compared in lower case).", nameof(bundleName));
    }

    /// <summary>The package's entry, looked up by its lower-cased name, or none.</summary>
    public Info? GetInfo(string bundleName) => infoDic.GetValueOrDefault(Lower(bundleName));

    /// <summary>The package's direct dependencies as written.</summary>
    /// <exception cref="KeyNotFoundException">The package is not in the manifest.</exception>
    public string[] GetDirectDependencies(string bundleName) =>
        GetInfo(bundleName)?.Dependencies ?? throw new KeyNotFoundException($"The package \"{bundleName}\" is not in the manifest.");

    /// <summary>Every transitive dependency, lower-cased, each once, each after its own dependencies; not the package itself.</summary>
    /// <remarks>
    /// For A on B and C, and B on D: D, B, C. Empty for a package not in the manifest. A dependency that is not in the
    /// manifest is listed all the same, so that loading it fails instead of being skipped. Walks with its own stack, so
    /// a deep chain cannot overflow the thread's; a cycle (possible only through <see cref="Add"/>) is logged and cut.
    /// </remarks>
    public string[] GetAllDependencies(string bundleName)
    {
        var root = GetInfo(bundleName);
        if (root == null || root.Dependencies.Length == 0)
            return [];
        var result = new List<string>();
        var collected = new HashSet<string>(StringComparer.Ordinal);
        var onPath = new HashSet<Info>(ReferenceEqualityComparer.Instance) { root };
        var stack = new Stack<(string Name, Info Info, int Next)>();
        stack.Push((bundleName, root, 0));
        while (stack.Count > 0)
        {
            var (name, info, next) = stack.Pop();
            if (next < info.Dependencies.Length)
            {
                stack.Push((name, info, next + 1));
                var d = Lower(info.Dependencies[next]);
                if (collected.Contains(d))
                    continue;
                if (GetInfo(d) is not { } child)
                {
                    collected.Add(d);
                    result.Add(d);
                    continue;
                }
                if (!onPath.Add(child))
                {
                    ReportCycle(bundleName, d);
                    continue;
                }
                stack.Push((d, child, 0));
                continue;
            }
            onPath.Remove(info);
            // The package asked for is the bottom of the stack and is not its own dependency.
            if (stack.Count > 0 && collected.Add(name))
                result.Add(name);
        }
        return result.ToArray();
    }

    /// <summary>The package's content hash, or the zero hash.</summary>
    public Hash128 GetAssetBundleHash(string bundleName) => GetInfo(bundleName)?.Hash ?? default;

    /// <summary>The hash of the package's name computed on load, or the zero hash.</summary>
    public Hash128 GetAssetBundleFileNameHash(string bundleName) => GetInfo(bundleName)?.FileNameHash ?? default;

    /// <summary>The package file's size in bytes, or 0.</summary>
    public long GetAssetBundleFileSize(string bundleName) => GetInfo(bundleName)?.FileSize ?? 0;

    /// <summary>The package's per-platform flag, or false.</summary>
    public bool GetAssetBundleByPlayformFlag(string bundleName) => GetInfo(bundleName)?.ByPlatform ?? false;

    /// <summary>Every package name, in map order.</summary>
    public string[] GetAllAssetBundles() => infoDic.Keys.ToArray();

    internal static string Lower(string name) => name.ToLowerInvariant();

    private static void ReportCycle(string asked, string dependency)
    {
        var text = $"The dependencies of \"{asked}\" run in a cycle through \"{dependency}\"; it is skipped.";
        Log.Error(text);
        if (Engine.Core.GameEngine.HasCurrent)
            AssetBundleLog.Error(text);
    }
}
