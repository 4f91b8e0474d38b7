using Engine.Audio;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private DataFolders? folders;
    private DataFolderLock? folderLock;
    private DeviceStore? store;
    private ResourceStore? resources;
    private AssetService? assets;
    private Web.DownloadCache? downloadCache;

    /// <summary>The persistent data folder, the shipped content and the read-only shipped files.</summary>
    public DataFolders Folders => folders ?? Service(ref folders, () =>
    {
        var f = new DataFolders(Options.DataDir, Options.ContentRoot, Options.App);
        // Before the log opens, so a second instance writes nothing into the owner's folder.
        if (Options.LockDataFolder)
            Service(ref folderLock, () => DataFolderLock.Acquire(f.PersistentDataPath, Options.App));
        if (Options.LogToFile)
        {
            Log.MaxFileBytes = Options.LogFileMaxBytes;
            Log.OpenFile(Path.Combine(f.PersistentDataPath, Options.App.LogFileName));
        }
        return f;
    });

    /// <summary>The device key-value store in the persistent data folder; flushed when the engine closes.</summary>
    /// <remarks>A store that cannot be opened never stops the game: see <see cref="StoreRecovery.Open"/>.</remarks>
    public DeviceStore Store => store ?? Service(ref store, () => StoreRecovery.Open(Path.Combine(Folders.PersistentDataPath, "device.db")));

    /// <summary>The built-in resource store (<c>content/Resources</c>).</summary>
    public ResourceStore Resources => resources ?? Service(ref resources, () => new ResourceStore(Path.Combine(Folders.ContentPath, "Resources")));

    /// <summary>The address-keyed asset service (<c>content/Addressables</c>).</summary>
    public AssetService Assets => assets ?? Service(ref assets, () =>
    {
        var service = new AssetService(Path.Combine(Folders.ContentPath, "Addressables"), FrameScheduler);
        // Sound addresses (".wav", ".ogg") load as clips.
        service.RegisterDecoder<AudioClip>(AudioClip.Load);
        return service;
    });

    /// <summary>The download cache of content packages, in <see cref="DataFolders.DownloadCachePath"/>; completes on the main thread.</summary>
    /// <remarks>A cache an older build left in the data folder is moved there first (the data folder is locked by then).</remarks>
    public Web.DownloadCache DownloadCache => downloadCache ?? Service(ref downloadCache, () =>
    {
        Folders.MoveOldDownloadCache();
        return new Web.DownloadCache(Folders.DownloadCachePath, MainThread);
    });

    partial void BeforeServicesClose()
    {
        // A clean exit keeps every change made so far.
        store?.Flush();
    }
}
