namespace ZQ.AssetBundle;

/// <summary>A loaded object that carries its own release: disposing it gives back whatever its load took.</summary>
public interface IDisposableResource<out T> : IDisposable
    where T : class
{
    /// <summary>The held object; some resources give none once disposed.</summary>
    T? Value { get; }
}
