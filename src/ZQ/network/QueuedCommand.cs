namespace ZQ.Network;

/// <summary>A command in the manager's queue, with the callbacks of the play that queued it.</summary>
internal sealed record QueuedCommand(CommandBase Command, CommandCallbacks Callbacks);
