using System.Globalization;
using Engine.Core;

namespace ZQ.AssetBundle;

/// <summary>One address of <see cref="AddressableAssetLoader"/>, loaded and released through it.</summary>
public sealed class ResourceCommand<T>
    where T : class
{
    private readonly string resourceName;

    public ResourceCommand(string resourceName)
    {
        ArgumentNullException.ThrowIfNull(resourceName);
        this.resourceName = resourceName;
    }

    /// <summary>The address of <paramref name="resourceType"/> filled with <paramref name="args"/>.</summary>
    public ResourceCommand(ResourceType resourceType, params object[] args)
        : this(Address(resourceType, args))
    {
    }

    public string ResourceName => resourceName;

    /// <summary>Loads the address, cancelled when <paramref name="lifeObj"/> is destroyed.</summary>
    public Task<T> Load(SceneObject lifeObj) => AddressableAssetLoader.Instance.LoadAsset<T>(lifeObj, resourceName);

    /// <summary>Gives one load back (all when forced).</summary>
    public void Release(bool isForceRelease = false) => AddressableAssetLoader.Instance.Release(resourceName, isForceRelease);

    /// <summary>The address format of a kind filled with <paramref name="args"/>; the empty text for <see cref="ResourceType.None"/> and unknown kinds.</summary>
    public static string Address(ResourceType resourceType, params object[] args)
    {
        var format = resourceType switch
        {
            ResourceType.Worker => "Prefabs/Workers/Worker{0:D2}",
            ResourceType.WorkerBase => "Prefabs/WorkerBases/WorkerBase{0:D2}",
            ResourceType.Crystal => "Prefabs/Crystals/Crystal{0:D3}",
            ResourceType.World => "Prefabs/Worlds/World{0:D3}",
            _ => "",
        };
        return format.Length == 0 ? "" : string.Format(CultureInfo.InvariantCulture, format, args);
    }
}
