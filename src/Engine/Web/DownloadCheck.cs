namespace Engine.Web;

/// <summary>What a download must be before it counts: its size, its XXH128, or both (either may be left out).</summary>
public sealed record DownloadCheck(long? Size = null, Hash128? Hash = null);
