using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private DataFolders? folders;
    private DataFolderLock? folderLock;
    private DeviceStore? store;

    /// <summary>The persistent data folder, the shipped content and the read-only shipped files.</summary>
    public DataFolders Folders => Service(ref folders, static e =>
    {
        var f = new DataFolders(e.Options.DataDir, e.Options.ContentRoot, e.Options.App);
        // Before the log opens, so a second instance writes nothing into the owner's folder.
        if (e.Options.LockDataFolder)
            e.Service(ref e.folderLock, engine => DataFolderLock.Acquire(f.PersistentDataPath, engine.Options.App));
        if (e.Options.LogToFile)
        {
            Log.MaxFileBytes = e.Options.LogFileMaxBytes;
            Log.OpenFile(Path.Combine(f.PersistentDataPath, e.Options.App.LogFileName));
        }
        return f;
    });

    /// <summary>The device key-value store in the persistent data folder; flushed when the engine closes.</summary>
    /// <remarks>A store that cannot be opened never stops the game: see <see cref="StoreRecovery.Open"/>.</remarks>
    public DeviceStore Store => Service(ref store, static e => StoreRecovery.Open(Path.Combine(e.Folders.PersistentDataPath, "device.db")));

    partial void BeforeServicesClose()
    {
        // A clean exit keeps every change made so far.
        store?.Flush();
    }
}
