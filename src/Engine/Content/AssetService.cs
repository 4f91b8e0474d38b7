using Engine.Core;
using Engine.Diagnostics;
using Engine.Serialization;

namespace Engine.Content;

/// <summary>The address-keyed asset service: files under <c>Addressables/</c> and registered templates, loaded by address.</summary>
/// <remarks>
/// An address such as <c>Sound/SE/Put</c> names the file <c>Addressables/Sound/SE/Put.&lt;ext&gt;</c> or a template
/// registered under it. Loads complete on a later frame; a cancelled load fails with <see cref="OperationCanceledException"/>.
/// </remarks>
public sealed class AssetService
{
    private static readonly string[] Extensions = [".json", ".wav", ".ogg", ".png", ".txt", ".bytes"];

    private readonly string folder;
    private readonly FrameScheduler frames;
    private readonly Dictionary<string, Func<SceneObject>> templates = new();
    private readonly Dictionary<Type, Func<string, object>> decoders = new();
    private readonly Dictionary<string, int> references = new();

    internal AssetService(string folder, FrameScheduler frames)
    {
        this.folder = folder;
        this.frames = frames;
    }

    /// <summary>The folder addresses are resolved in.</summary>
    public string Folder => folder;

    /// <summary>The number of handles not yet released, per address.</summary>
    public IReadOnlyDictionary<string, int> References => references;

    /// <summary>The service's name, as it appears in log lines.</summary>
    public string Name => "Addressables";

    /// <summary>Registers a template at <paramref name="address"/>, built on each load.</summary>
    public void RegisterTemplate(string address, Func<SceneObject> build) => templates[address] = build;

    /// <summary>Registers how files are turned into assets of type <typeparamref name="T"/> (clips, textures).</summary>
    public void RegisterDecoder<T>(Func<string, T> decode) where T : class => decoders[typeof(T)] = decode;

    /// <summary>True if something can be loaded at <paramref name="address"/>.</summary>
    public bool Exists(string address) => templates.ContainsKey(address) || FindFile(address) != null;

    /// <summary>Starts loading the asset at <paramref name="address"/>; the handle completes on a later frame.</summary>
    public AssetHandle<T> LoadAssetAsync<T>(string address, CancellationToken cancellation = default) where T : class
    {
        var handle = new AssetHandle<T>(this, address);
        references[address] = references.GetValueOrDefault(address) + 1;
        frames.Schedule(1, () =>
        {
            if (cancellation.IsCancellationRequested)
            {
                handle.Fail(new OperationCanceledException(cancellation));
                return;
            }
            try
            {
                handle.Succeed(LoadNow<T>(address));
            }
            catch (Exception e)
            {
                handle.Fail(e);
            }
        });
        return handle;
    }

    internal void Released<T>(AssetHandle<T> handle) where T : class
    {
        if (!references.TryGetValue(handle.Address, out var n))
            return;
        if (n <= 1)
            references.Remove(handle.Address);
        else
            references[handle.Address] = n - 1;
    }

    private T LoadNow<T>(string address) where T : class
    {
        if (templates.TryGetValue(address, out var build) && typeof(T).IsAssignableFrom(typeof(SceneObject)))
            return (T)(object)build();
        var path = FindFile(address) ?? throw new AssetNotFoundException(address);
        if (decoders.TryGetValue(typeof(T), out var decode))
            return (T)decode(path);
        if (typeof(T) == typeof(byte[]))
            return (T)(object)CappedFile.ReadAllBytes(path);
        if (typeof(T) == typeof(string))
            return (T)(object)CappedFile.ReadAllText(path);
        if (Path.GetExtension(path) == ".json")
            return PlainJson.Deserialize<T>(CappedFile.ReadAllText(path));
        throw new InvalidCastException($"The asset at '{address}' ({Path.GetFileName(path)}) cannot be read as {typeof(T).Name}.");
    }

    private string? FindFile(string address)
    {
        if (address.Length == 0 || Path.IsPathRooted(address))
            return null;
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        var basePath = Path.GetFullPath(Path.Combine(folder, address));
        // Addresses come from content, but none may point outside the asset folder.
        if (!basePath.StartsWith(root, StringComparison.Ordinal))
        {
            Log.Warning($"The address '{address}' leaves the asset folder and is ignored.");
            return null;
        }
        if (File.Exists(basePath) && Path.HasExtension(basePath))
            return basePath;
        foreach (var ext in Extensions)
            if (File.Exists(basePath + ext))
                return basePath + ext;
        return null;
    }
}
