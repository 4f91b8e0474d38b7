namespace ZQ.Tool;

/// <summary>Bad usage of a command: unknown option, missing or malformed value. The tool exits 2.</summary>
public sealed class UsageException(string message) : Exception(message);
