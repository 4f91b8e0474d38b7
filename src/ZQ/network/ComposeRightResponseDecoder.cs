namespace ZQ.Network;

/// <summary>A decoder that converts the received data before the decoder it wraps sees it.</summary>
public sealed class ComposeRightResponseDecoder : IResponseDecoder
{
    private readonly Func<IHttpData, IHttpData> convertor;
    private readonly IResponseDecoder src;

    public ComposeRightResponseDecoder(Func<IHttpData, IHttpData> convertor, IResponseDecoder src)
    {
        this.convertor = convertor ?? throw new ArgumentNullException(nameof(convertor));
        this.src = src ?? throw new ArgumentNullException(nameof(src));
    }

    public IDecodedData Decode(IHttpData resData) => src.Decode(convertor(resData));
}
