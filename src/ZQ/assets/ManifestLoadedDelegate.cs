namespace ZQ.AssetBundle;

/// <summary>Work waiting for the manifest: run once, on a frame after it is present.</summary>
public delegate void ManifestLoadedDelegate();
