using Engine.Core;

namespace ZQ;

/// <summary>A configuration asset loaded by name from the built-in resources on first use and kept while its engine runs.</summary>
/// <remarks>
/// The one loader of configuration assets for the framework and the titles. A holder keeps one as a static field and
/// reads <see cref="Value"/>; assets that must be read afresh at every use call <see cref="LoadFresh"/>. In the app one
/// engine runs for the whole process, so a kept asset is kept for the process. Every holder registers its
/// <see cref="Reset"/> with <see cref="ProcessStatics"/>.
/// </remarks>
public sealed class ConfigAsset<T> where T : class
{
    private readonly Func<T, T>? check;
    private T? value;
    private GameEngine? owner;

    /// <param name="name">The asset's name in the built-in resource store.</param>
    /// <param name="check">Runs on every loaded asset and gives it back, or throws when the asset is unusable.</param>
    public ConfigAsset(string name, Func<T, T>? check = null)
    {
        Name = name;
        this.check = check;
        ProcessStatics.Register(Reset);
    }

    /// <summary>The asset's name in the built-in resource store.</summary>
    public string Name { get; }

    /// <summary>The asset, loaded again when the engine that loaded it is gone.</summary>
    /// <exception cref="InvalidOperationException">The asset is missing or unreadable.</exception>
    public T Value => Find()
        ?? throw new InvalidOperationException($"The configuration asset '{Name}' is missing from the built-in resources.");

    /// <summary>The asset as <see cref="Value"/> gives it, or none while it is missing; each read while missing tries again.</summary>
    /// <exception cref="InvalidOperationException">The asset fails its check.</exception>
    public T? Find()
    {
        var engine = GameEngine.Current;
        if (value != null && ReferenceEquals(owner, engine) && !engine.IsDisposed)
            return value;
        if (engine.Resources.Load<T>(Name) is not { } loaded)
            return null;
        value = check != null ? check(loaded) : loaded;
        owner = engine;
        return value;
    }

    /// <summary>Reads the asset again from the built-in resources, keeping nothing.</summary>
    /// <exception cref="InvalidOperationException">The asset is missing, unreadable or fails its check.</exception>
    public T LoadFresh() => FindFresh()
        ?? throw new InvalidOperationException($"The configuration asset '{Name}' is missing from the built-in resources.");

    /// <summary>The asset as <see cref="LoadFresh"/> reads it, or none while it is missing.</summary>
    /// <exception cref="InvalidOperationException">The asset fails its check.</exception>
    public T? FindFresh() =>
        GameEngine.Current.Resources.LoadFresh<T>(Name) is { } loaded ? (check != null ? check(loaded) : loaded) : null;

    /// <summary>Forgets the kept asset, so the next read of <see cref="Value"/> loads it again.</summary>
    public void Reset()
    {
        value = null;
        owner = null;
    }
}
