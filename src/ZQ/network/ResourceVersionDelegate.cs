namespace ZQ.Network;

/// <summary>Called when the server reported a resource-version mismatch.</summary>
public delegate void ResourceVersionDelegate(NetworkException exception);
