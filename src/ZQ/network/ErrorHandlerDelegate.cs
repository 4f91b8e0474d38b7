namespace ZQ.Network;

/// <summary>A title's handler of one error level: decides whether to go on (<paramref name="nextStepEvent"/>) or abandon the queue (<paramref name="interruptEvent"/>).</summary>
/// <remarks>Calling neither keeps the manager waiting, for instance while a dialog is open.</remarks>
public delegate void ErrorHandlerDelegate(CommandBase command, NetworkException exception, Action nextStepEvent, Action interruptEvent);
