using Engine.Audio;
using Engine.Content;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private ResourceStore? resources;
    private AssetService? assets;

    /// <summary>The built-in resource store (<c>content/Resources</c>).</summary>
    public ResourceStore Resources => Service(ref resources, static e => new ResourceStore(Path.Combine(e.Folders.ContentPath, "Resources")));

    /// <summary>The address-keyed asset service (<c>content/Addressables</c>).</summary>
    public AssetService Assets => Service(ref assets, static e =>
    {
        var service = new AssetService(Path.Combine(e.Folders.ContentPath, "Addressables"), e.FrameScheduler);
        // Sound addresses (".wav", ".ogg") load as clips.
        service.RegisterDecoder<AudioClip>(AudioClip.Load);
        return service;
    });
}
