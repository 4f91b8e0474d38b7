namespace Engine.Web;

/// <summary>A content package that could not be loaded from the cache or downloaded; carries the failed request.</summary>
public sealed class PackageDownloadException(PackageDownload download)
    : Exception($"{download.Url}: {download.Error}")
{
    /// <summary>The failed request: its error text, status and URL.</summary>
    public PackageDownload Download { get; } = download;
}
