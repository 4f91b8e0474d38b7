namespace ZQ.Network;

/// <summary>Called with the failure when a command is given up.</summary>
public delegate void ErrorDelegate(NetworkException exception);
