namespace Engine.Content;

/// <summary>One scene listed in a content package: its name and, when it carries data, the zip entry and its size.</summary>
/// <remarks>Scene builders are code registered with the scene system by name; a package carries a scene's name and its data.</remarks>
public sealed record ContentSceneInfo(string Name, string? Entry, long Size);
