using System.Globalization;
using Engine.Core;

namespace Engine.Storage;

/// <summary>Ownership of a data folder for the life of one process, so a second instance cannot mix its saves, log and analytics in.</summary>
/// <remarks>
/// An exclusive lock on the app's lock file (<see cref="AppIdentity.LockFileName"/>) in the folder, released when disposed or when the process ends (a killed
/// process leaves the file behind but no lock). The file holds the owner's process id, for a person looking.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream? stream;

    private DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>Takes the folder's lock for <paramref name="app"/> (<see cref="AppIdentity.Default"/> when none is given).</summary>
    /// <exception cref="DataFolderInUseException">Another process holds it.</exception>
    public static DataFolderLock Acquire(string folder, AppIdentity? app = null)
    {
        app ??= AppIdentity.Default;
        var path = Path.Combine(folder, app.LockFileName);
        // Something other than a file in the lock's place (a folder, a link to one) cannot be locked, so nothing stops
        // a second instance there: the folder counts as in use.
        if (Directory.Exists(path))
            throw DataFolderInUseException.NotAFile(folder, path);
        FileStream stream;
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix, held by this open file until it is closed.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (File.Exists(path))
        {
            throw new DataFolderInUseException(folder, app.Name, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder this process cannot write to holds nothing it could spoil: play on without the lock.
            Diagnostics.Log.Warning($"The data folder {folder} cannot be locked ({e.Message}); playing on without the lock.");
            return new DataFolderLock(null);
        }
        stream.SetLength(0);
        var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        stream.Write(pid);
        stream.Flush();
        return new DataFolderLock(stream);
    }

    public void Dispose() => stream?.Dispose();
}
