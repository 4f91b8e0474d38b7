namespace ZQ.Network;

/// <summary>The callbacks of one play of a command, taken when it was played, so that a later play cannot take its answer.</summary>
internal sealed record CommandCallbacks(
    SucceededDelegate? Succeeded,
    ErrorDelegate? Error,
    CriticalDelegate? Critical,
    ResourceVersionDelegate? ResourceVersion)
{
    public static CommandCallbacks Of(CommandBase command) =>
        new(command.SucceededEvent, command.ErrorEvent, command.CriticalEvent, command.ResourceVersionEvent);
}
