using Engine.Web;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private Reachability? reachability;
    private DownloadCache? downloadCache;

    /// <summary>Whether the internet can be reached; tests set its override.</summary>
    public Reachability Reachability => Service(ref reachability, static _ => new Reachability());

    /// <summary>The download cache of content packages, in <see cref="Storage.DataFolders.DownloadCachePath"/>; completes on the main thread.</summary>
    /// <remarks>A cache an older build left in the data folder is moved there first (the data folder is locked by then).</remarks>
    public DownloadCache DownloadCache => Service(ref downloadCache, static e =>
    {
        e.Folders.MoveOldDownloadCache();
        return new DownloadCache(e.Folders.DownloadCachePath, e.MainThread);
    });
}
