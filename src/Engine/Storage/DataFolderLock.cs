using System.Globalization;

namespace Engine.Storage;

/// <summary>Ownership of a data folder for the life of one process, so a second instance cannot mix its saves, log and analytics in.</summary>
/// <remarks>
/// An exclusive lock on <c>kesto.lock</c> in the folder, released when disposed or when the process ends (a killed
/// process leaves the file behind but no lock). The file holds the owner's process id, for a person looking.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "kesto.lock";

    private readonly FileStream? stream;

    private DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>Takes the folder's lock.</summary>
    /// <exception cref="DataFolderInUseException">Another process holds it.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix, held by this open file until it is closed.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (File.Exists(path))
        {
            throw new DataFolderInUseException(folder, e);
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
