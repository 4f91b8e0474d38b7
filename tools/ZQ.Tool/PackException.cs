namespace ZQ.Tool;

/// <summary>Source content that cannot be packed: a bad name, an unknown dependency, a cycle, a malformed pack.json.</summary>
public sealed class PackException(string message) : Exception(message);
