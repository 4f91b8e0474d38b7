namespace ZQ.Network;

/// <summary>The platform number sent in every request.</summary>
public enum PlatformType
{
    Others = -1,
    Unknown = 0,
    IOS = 1,
    Android = 2,
    Kindle = 3,
}
