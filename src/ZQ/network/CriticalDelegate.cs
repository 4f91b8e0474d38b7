namespace ZQ.Network;

/// <summary>Called when the whole queue is abandoned.</summary>
public delegate void CriticalDelegate();
