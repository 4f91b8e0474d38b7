namespace Engine.Content;

/// <summary>Bounds a content package must keep to be read: they stop a hostile or broken file from exhausting memory.</summary>
public sealed record ContentPackageLimits
{
    /// <summary>The limits used when none are given.</summary>
    public static ContentPackageLimits Default { get; } = new();

    /// <summary>The most zip entries, package.json included.</summary>
    public int MaxEntries { get; init; } = 4096;

    /// <summary>The largest single entry, uncompressed.</summary>
    public long MaxEntryBytes { get; init; } = 128L * 1024 * 1024;

    /// <summary>The most bytes of all listed entries together, uncompressed.</summary>
    public long MaxTotalBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>The largest package.json.</summary>
    public long MaxManifestBytes { get; init; } = 4L * 1024 * 1024;
}
