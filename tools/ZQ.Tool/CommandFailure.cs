namespace ZQ.Tool;

/// <summary>A command that cannot do its work, said in one line: the tool prints the message and exits 1.</summary>
public sealed class CommandFailure(string message) : Exception(message);
