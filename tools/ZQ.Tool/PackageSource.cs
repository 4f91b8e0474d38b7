namespace ZQ.Tool;

/// <summary>One package to pack: its name, direct dependencies, platform flag, files (entry paths with "/", in order) and scene names.</summary>
public sealed record PackageSource(string Name, string[] Dependencies, bool ByPlatform, PackageFile[] Files, string[] Scenes);
