namespace ZQ.Network;

/// <summary>A registration waiting for the manager's next tick, where a played command is queued.</summary>
public delegate void InitializeDelegate();
