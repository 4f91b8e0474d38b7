namespace ZQ.Tool;

/// <summary>One file of a package: its entry path inside the package ("/" separated) and its bytes.</summary>
public sealed record PackageFile(string EntryPath, byte[] Bytes);
