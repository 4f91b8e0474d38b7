namespace Kesto;

/// <summary>An authored content file is broken; the message names the file and the field.</summary>
public sealed class ContentException(string message) : Exception(message);
