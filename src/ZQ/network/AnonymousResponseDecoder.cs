namespace ZQ.Network;

/// <summary>A decoder made of a function from (received data, type) to a value and one from received data to text; nothing is computed until asked.</summary>
public sealed class AnonymousResponseDecoder : IResponseDecoder
{
    private readonly Func<IHttpData, Type, object?> decoder;
    private readonly Func<IHttpData, string>? toString;

    public AnonymousResponseDecoder(Func<IHttpData, Type, object?> decoder, Func<IHttpData, string>? toString = null)
    {
        this.decoder = decoder ?? throw new ArgumentNullException(nameof(decoder));
        this.toString = toString;
    }

    public IDecodedData Decode(IHttpData resData) =>
        new AnonymousDecodedData(type => decoder(resData, type), toString == null ? null : () => toString(resData));
}
