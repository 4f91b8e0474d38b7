using Engine;

namespace ZQ.AssetBundle;

public sealed partial class CustomAssetBundleManifest
{
    /// <summary>One package of the manifest.</summary>
    public sealed class Info
    {
        public Info()
        {
        }

        internal Info(string[] dependencies, Hash128 hash, Hash128 fileNameHash, long fileSize, bool byPlatform)
        {
            Dependencies = dependencies;
            Hash = hash;
            FileNameHash = fileNameHash;
            FileSize = fileSize;
            ByPlatform = byPlatform;
        }

        /// <summary>The packages this one depends on directly, as written in the manifest.</summary>
        public string[] Dependencies { get; internal set; } = [];

        /// <summary>The package's content hash: the version its download is cached under.</summary>
        public Hash128 Hash { get; internal set; }

        /// <summary>The hash of the package name, computed on load; zero for entries made with <see cref="Add"/>.</summary>
        public Hash128 FileNameHash { get; internal set; }

        /// <summary>The package file's size in bytes.</summary>
        public long FileSize { get; internal set; }

        /// <summary>A per-platform flag carried for the title's own use.</summary>
        public bool ByPlatform { get; internal set; }
    }
}
