namespace Engine.Storage;

/// <summary>Another running process owns the data folder, or its lock cannot be taken.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string folder, string appName, Exception inner)
        : base($"Another {appName} is running on the data folder {folder}.", inner) => Folder = folder;

    private DataFolderInUseException(string folder, string message)
        : base(message) => Folder = folder;

    /// <summary>The folder in use.</summary>
    public string Folder { get; }

    /// <summary>The lock's place holds something that cannot be locked, so the folder cannot be owned.</summary>
    internal static DataFolderInUseException NotAFile(string folder, string lockPath) =>
        new(folder, $"The lock {lockPath} of the data folder is not a file, so the folder cannot be owned; remove it and start again.");
}
