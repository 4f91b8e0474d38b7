namespace ZQ.Network;

/// <summary>Told the server time after every success.</summary>
public delegate void TimeDelegate(long timestamp);
