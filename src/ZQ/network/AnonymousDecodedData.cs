namespace ZQ.Network;

/// <summary>Decoded content made of a getter from a requested type to a value, and a text form.</summary>
public sealed class AnonymousDecodedData : IDecodedData
{
    private readonly Func<Type, object?> getter;
    private readonly Func<string>? toString;

    public AnonymousDecodedData(Func<Type, object?> getter, Func<string>? toString = null)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.toString = toString;
    }

    /// <exception cref="InvalidCastException">The getter gave a value of another type.</exception>
    public T? Get<T>() => getter(typeof(T)) is { } value ? (T)value : default;

    public override string ToString() => toString?.Invoke() ?? "[AnonymousDecodedData]";
}
