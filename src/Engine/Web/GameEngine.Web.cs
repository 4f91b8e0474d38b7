using Engine.Web;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private Reachability? reachability;
    private DownloadCache? downloadCache;

    /// <summary>Whether the internet can be reached; tests set its override.</summary>
    public Reachability Reachability => reachability ?? Service(ref reachability, () => new Reachability());

    /// <summary>The download cache of content packages, in <c>DownloadCache/</c> of the persistent data folder; completes on the main thread.</summary>
    public DownloadCache DownloadCache => downloadCache ?? Service(ref downloadCache, () => new DownloadCache(Path.Combine(Folders.PersistentDataPath, "DownloadCache"), MainThread));
}
