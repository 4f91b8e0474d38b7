using Engine.Web;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private Reachability? reachability;
    private DownloadCache? downloadCache;

    /// <summary>Whether the internet can be reached; tests set its override.</summary>
    public Reachability Reachability => reachability ?? Service(ref reachability, () => new Reachability());

    /// <summary>The download cache of content packages, in <see cref="Storage.DataFolders.DownloadCachePath"/>; completes on the main thread.</summary>
    /// <remarks>A cache an older build left in the data folder is moved there first (the data folder is locked by then).</remarks>
    public DownloadCache DownloadCache => downloadCache ?? Service(ref downloadCache, () =>
    {
        Folders.MoveOldDownloadCache();
        return new DownloadCache(Folders.DownloadCachePath, MainThread);
    });
}
