using Engine.Core;

namespace Kesto;

/// <summary>A configuration asset loaded by name from the built-in resources on first use and kept while its engine runs.</summary>
internal sealed class ConfigAsset<T>(string name) where T : class
{
    private T? value;
    private GameEngine? owner;

    /// <summary>The asset, loaded again when the engine that loaded it is gone.</summary>
    /// <exception cref="InvalidOperationException">The asset is missing or unreadable.</exception>
    public T Value
    {
        get
        {
            var engine = GameEngine.Current;
            if (value != null && ReferenceEquals(owner, engine) && !engine.IsDisposed)
                return value;
            value = engine.Resources.Load<T>(name)
                ?? throw new InvalidOperationException($"The configuration asset '{name}' is missing from the built-in resources.");
            owner = engine;
            return value;
        }
    }
}
