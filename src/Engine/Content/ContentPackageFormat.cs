namespace Engine.Content;

/// <summary>The names and rules of the content package format shared by the reader and the writer.</summary>
internal static class ContentPackageFormat
{
    internal const string ManifestEntry = "package.json";
    internal const int Version = 1;

    /// <summary>A fixed time stamp for every entry (the earliest a zip can hold), so equal input gives equal bytes.</summary>
    internal static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    internal static string TypeName(ContentAssetType type) => type switch
    {
        ContentAssetType.Json => "json",
        ContentAssetType.Texture => "texture",
        ContentAssetType.Audio => "audio",
        ContentAssetType.Text => "text",
        ContentAssetType.Bytes => "bytes",
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    internal static bool TryParseType(string name, out ContentAssetType type)
    {
        foreach (var t in Enum.GetValues<ContentAssetType>())
        {
            if (TypeName(t) == name)
            {
                type = t;
                return true;
            }
        }
        type = default;
        return false;
    }

    /// <summary>Why an entry name is unsafe, or none: names stay relative, inside the package, with "/" between parts.</summary>
    internal static string? UnsafeName(string name)
    {
        if (name.Length == 0)
            return "is empty";
        if (name[0] == '/')
            return "starts with \"/\"";
        if (name.Contains('\\'))
            return "holds \"\\\"";
        if (name.Contains(':'))
            return "holds \":\"";
        if (name.Contains('\0'))
            return "holds a NUL character";
        foreach (var part in name.Split('/'))
            if (part == "..")
                return "holds \"..\"";
        return null;
    }
}
