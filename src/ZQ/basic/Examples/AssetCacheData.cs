using MessagePack;

namespace ZQ.Example;

/// <summary>An example packed record: the names and hashes of cached assets.</summary>
[MessagePackObject]
public sealed partial class AssetCacheData : PackerObject<AssetCacheData>
{
    [Key("assetDatas")]
    public CacheData[] assetDatas = [];

    /// <summary>Takes the entries of <paramref name="data"/>.</summary>
    public override void Update(AssetCacheData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        assetDatas = data.assetDatas;
    }

    /// <summary>One cached asset: its name and its content hash.</summary>
    [MessagePackObject(AllowPrivate = true)]
    public sealed partial class CacheData
    {
        [Key("assetName")]
        private readonly string assetName;

        [Key("hash")]
        private readonly string hash;

        [SerializationConstructor]
        public CacheData(string assetName, string hash)
        {
            this.assetName = assetName;
            this.hash = hash;
        }

        [IgnoreMember]
        public string AssetName => assetName;

        [IgnoreMember]
        public string Hash => hash;
    }
}
