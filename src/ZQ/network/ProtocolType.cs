namespace ZQ.Network;

/// <summary>The scheme of the server's URL.</summary>
public enum ProtocolType
{
    Http = 0,
    Https = 1,
}
