namespace Engine.Storage;

/// <summary>Another running process owns the data folder.</summary>
public sealed class DataFolderInUseException(string folder, string? ownerProcessId, Exception inner)
    : IOException(ownerProcessId == null
        ? $"Another Kesto is running on the data folder {folder}."
        : $"Another Kesto (process {ownerProcessId}) is running on the data folder {folder}.", inner)
{
    /// <summary>The folder in use.</summary>
    public string Folder { get; } = folder;
}
