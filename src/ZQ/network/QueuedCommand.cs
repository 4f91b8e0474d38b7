namespace ZQ.Network;

/// <summary>A command in the manager's queue, with the callbacks of the stream subscription that queued it, or none to use the command's own.</summary>
internal sealed record QueuedCommand(CommandBase Command, CommandCallbacks? Callbacks)
{
    public SucceededDelegate? Succeeded => Callbacks == null ? Command.SucceededEvent : Callbacks.Succeeded;

    public ErrorDelegate? Error => Callbacks == null ? Command.ErrorEvent : Callbacks.Error;

    public CriticalDelegate? Critical => Callbacks == null ? Command.CriticalEvent : Callbacks.Critical;

    public ResourceVersionDelegate? ResourceVersion => Callbacks == null ? Command.ResourceVersionEvent : Callbacks.ResourceVersion;
}
