namespace Engine.Storage;

/// <summary>Another running process owns the data folder.</summary>
public sealed class DataFolderInUseException(string folder, string appName, Exception inner)
    : IOException($"Another {appName} is running on the data folder {folder}.", inner)
{
    /// <summary>The folder in use.</summary>
    public string Folder { get; } = folder;
}
