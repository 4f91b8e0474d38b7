namespace ZQ.Tool;

/// <summary>One package to pack: its name, direct dependencies, platform flag and files (entry paths with "/", in order).</summary>
public sealed record PackageSource(string Name, string[] Dependencies, bool ByPlatform, PackageFile[] Files);
