using System.IO.Compression;
using System.Text;
using Engine.Audio;
using Engine.Rendering;
using Engine.Serialization;

namespace Engine.Content;

/// <summary>A content package read into memory: a zip whose package.json lists its assets and scenes.</summary>
/// <remarks>
/// Opening checks the whole file against <see cref="ContentPackageLimits"/> and reads the listed entries into memory;
/// nothing is extracted to disk. Assets are decoded on first load with the engine's readers and kept, so loading a
/// name twice gives the same object. <see cref="Unload"/> drops the package; with true it also releases what was
/// made from it (textures). Main thread only once open.
/// </remarks>
public sealed partial class ContentPackage
{
    private readonly Dictionary<string, ContentAssetInfo> assetsByName;
    private readonly Dictionary<string, ContentSceneInfo> scenesByName;
    private readonly Dictionary<string, object> made = new(StringComparer.Ordinal);
    private Dictionary<string, byte[]>? entries;

    private ContentPackage(string name, IReadOnlyList<ContentAssetInfo> assets, IReadOnlyList<ContentSceneInfo> scenes, Dictionary<string, byte[]> entries)
    {
        Name = name;
        Assets = assets;
        Scenes = scenes;
        this.entries = entries;
        assetsByName = assets.ToDictionary(a => a.Name, StringComparer.OrdinalIgnoreCase);
        scenesByName = scenes.ToDictionary(s => s.Name, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The package's name, as package.json gives it.</summary>
    public string Name { get; }

    /// <summary>The listed assets, in package.json's order.</summary>
    public IReadOnlyList<ContentAssetInfo> Assets { get; }

    /// <summary>The listed scenes, in package.json's order.</summary>
    public IReadOnlyList<ContentSceneInfo> Scenes { get; }

    /// <summary>True once <see cref="Unload"/> ran.</summary>
    public bool IsUnloaded => entries == null;

    /// <summary>Reads a package held in memory.</summary>
    /// <exception cref="ContentPackageException">The bytes are not a valid package within <paramref name="limits"/>.</exception>
    public static ContentPackage Load(byte[] data, ContentPackageLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Read(data, limits ?? ContentPackageLimits.Default);
    }

    /// <summary>Reads a package file into memory.</summary>
    /// <exception cref="ContentPackageException">The file is not a valid package within <paramref name="limits"/>.</exception>
    public static ContentPackage LoadFromFile(string path, ContentPackageLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            // A file past the package's own bounds is refused before it is read, not after.
            var bounds = limits ?? ContentPackageLimits.Default;
            return Load(CappedFile.ReadAllBytes(path, (int)Math.Min(int.MaxValue, bounds.MaxTotalBytes + bounds.MaxManifestBytes)), limits);
        }
        catch (ContentPackageException e)
        {
            throw new ContentPackageException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>The names of the listed assets.</summary>
    public string[] GetAllAssetNames() => Assets.Select(a => a.Name).ToArray();

    /// <summary>The names of the listed scenes.</summary>
    public string[] GetAllSceneNames() => Scenes.Select(s => s.Name).ToArray();

    /// <summary>True if an asset of that name is listed (names compared without regard to case).</summary>
    public bool Contains(string name) => assetsByName.ContainsKey(name);

    /// <summary>The asset named <paramref name="name"/> as a <typeparamref name="T"/>; none when it is absent or of another kind.</summary>
    /// <remarks>
    /// Textures load as <see cref="Texture2D"/>, sounds as <see cref="AudioClip"/>, JSON as any plain record (or as
    /// text or bytes), text as a string (or bytes), bytes as a byte array.
    /// </remarks>
    /// <exception cref="ContentPackageException">The asset's data does not decode.</exception>
    /// <exception cref="InvalidOperationException">The package is unloaded.</exception>
    public T? LoadAsset<T>(string name) where T : class => (T?)LoadAsset(name, typeof(T));

    /// <summary>The asset named <paramref name="name"/> as a <paramref name="type"/>; none when it is absent or of another kind.</summary>
    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var data = entries ?? throw new InvalidOperationException($"The content package '{Name}' is unloaded.");
        if (!assetsByName.TryGetValue(name, out var info))
            return null;
        var key = info.Name + "\n" + type.AssemblyQualifiedName;
        if (made.TryGetValue(key, out var kept))
            return kept;
        var asset = Decode(info, data[info.Entry], type);
        if (asset != null)
            made[key] = asset;
        return asset;
    }

    /// <summary>The data of a listed scene; none when the scene carries none or is not listed.</summary>
    public byte[]? GetSceneData(string sceneName)
    {
        var data = entries ?? throw new InvalidOperationException($"The content package '{Name}' is unloaded.");
        return scenesByName.TryGetValue(sceneName, out var scene) && scene.Entry != null ? (byte[])data[scene.Entry].Clone() : null;
    }

    /// <summary>Drops the package's data; with <paramref name="unloadAllLoadedObjects"/>, also releases every asset made from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (entries == null)
            return;
        entries = null;
        if (unloadAllLoadedObjects)
            foreach (var asset in made.Values)
                (asset as IDisposable)?.Dispose();
        made.Clear();
    }

    public override string ToString() => $"{Name} ({Assets.Count} assets, {Scenes.Count} scenes)";

    private object? Decode(ContentAssetInfo info, byte[] data, Type type)
    {
        try
        {
            switch (info.Type)
            {
                case ContentAssetType.Texture when type.IsAssignableFrom(typeof(Texture2D)):
                    return Texture2D.FromPng(data);
                case ContentAssetType.Audio when type.IsAssignableFrom(typeof(AudioClip)):
                    return AudioClip.Load(info.Name, Path.GetExtension(info.Entry).ToLowerInvariant(), data);
                case ContentAssetType.Bytes when type == typeof(byte[]) || type == typeof(object):
                case ContentAssetType.Text or ContentAssetType.Json when type == typeof(byte[]):
                    return data.Clone();
                case ContentAssetType.Text or ContentAssetType.Json when type == typeof(string) || type == typeof(object):
                    return Encoding.UTF8.GetString(data);
                case ContentAssetType.Json when !type.IsPrimitive && type != typeof(object) && type.GetConstructor(Type.EmptyTypes) != null:
                    return PlainJson.Deserialize(Encoding.UTF8.GetString(data), type);
                default:
                    return null;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or PlainJsonException)
        {
            throw new ContentPackageException($"The asset '{info.Name}' of the package '{Name}' does not decode as {info.Type}: {e.Message}", e);
        }
    }
}
