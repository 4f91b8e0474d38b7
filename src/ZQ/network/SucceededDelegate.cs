namespace ZQ.Network;

/// <summary>Called after a command succeeded.</summary>
public delegate void SucceededDelegate();
