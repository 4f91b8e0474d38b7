namespace Engine.Content;

/// <summary>One asset listed in a content package: its name, type, zip entry and size in bytes.</summary>
public sealed record ContentAssetInfo(string Name, ContentAssetType Type, string Entry, long Size);
