namespace ZQ.Network;

/// <summary>Decoded content that can be read as a value of a requested type.</summary>
public interface IDecodedData
{
    /// <summary>The content as a <typeparamref name="T"/>, or none.</summary>
    T? Get<T>();
}
