using Engine.Audio;
using Engine.Content;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private ResourceStore? resources;
    private AssetService? assets;

    /// <summary>The built-in resource store (<c>content/Resources</c>).</summary>
    public ResourceStore Resources => resources ?? Service(ref resources, () => new ResourceStore(Path.Combine(Folders.ContentPath, "Resources")));

    /// <summary>The address-keyed asset service (<c>content/Addressables</c>).</summary>
    public AssetService Assets => assets ?? Service(ref assets, () =>
    {
        var service = new AssetService(Path.Combine(Folders.ContentPath, "Addressables"), FrameScheduler);
        // Sound addresses (".wav", ".ogg") load as clips.
        service.RegisterDecoder<AudioClip>(AudioClip.Load);
        return service;
    });
}
