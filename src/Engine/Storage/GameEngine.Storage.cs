using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private DataFolders? folders;
    private DataFolderLock? folderLock;
    private DeviceStore? store;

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

    partial void BeforeServicesClose()
    {
        // A clean exit keeps every change made so far.
        store?.Flush();
    }
}
