using Engine.Core;
using Engine.UI;

namespace Kesto;

/// <summary>Keeps the sprites generated for one UI tree and releases them with it.</summary>
internal sealed class UiSpriteSet : Component
{
    private readonly List<Sprite> sprites = new();

    /// <summary>Keeps <paramref name="sprite"/> until this object goes.</summary>
    public Sprite Add(Sprite sprite)
    {
        sprites.Add(sprite);
        return sprite;
    }

    protected override void OnDestroy()
    {
        foreach (var s in sprites)
            s.Dispose();
        sprites.Clear();
    }
}
