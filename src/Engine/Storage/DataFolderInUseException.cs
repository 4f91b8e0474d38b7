namespace Engine.Storage;

/// <summary>Another running process owns the data folder.</summary>
public sealed class DataFolderInUseException(string folder, Exception inner)
    : IOException($"Another Kesto is running on the data folder {folder}.", inner)
{
    /// <summary>The folder in use.</summary>
    public string Folder { get; } = folder;
}
