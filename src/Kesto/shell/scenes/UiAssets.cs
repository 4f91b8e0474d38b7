using Engine.Core;

namespace Kesto;

/// <summary>Keeps the font and the sprites made for one UI tree and releases them with it.</summary>
/// <remarks>Their glyph pages and textures live on the GPU of the window that drew them.</remarks>
internal sealed class UiAssets : Component
{
    private readonly List<IDisposable> owned = new();

    /// <summary>Keeps <paramref name="asset"/> until this object goes.</summary>
    public T Add<T>(T asset) where T : IDisposable
    {
        owned.Add(asset);
        return asset;
    }

    protected override void OnDestroy()
    {
        foreach (var a in owned)
            a.Dispose();
        owned.Clear();
    }
}
