namespace ZQ.Network;

/// <summary>An encoder made of one function.</summary>
public sealed class AnonymousRequestEncoder<T> : IRequestEncoder<T>
{
    private readonly Func<T, IHttpData> encode;

    /// <exception cref="ArgumentNullException"><paramref name="encode"/> is absent.</exception>
    public AnonymousRequestEncoder(Func<T, IHttpData> encode) =>
        this.encode = encode ?? throw new ArgumentNullException(nameof(encode));

    public IHttpData Encode(T request) => encode(request);
}
