namespace Engine.Content;

/// <summary>The state of an asynchronous asset load.</summary>
public enum AssetStatus
{
    /// <summary>Still loading.</summary>
    None = 0,

    Succeeded = 1,

    Failed = 2,
}
