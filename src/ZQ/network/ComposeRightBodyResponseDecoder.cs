namespace ZQ.Network;

/// <summary>A decoder that converts the received body before the decoder it wraps sees it.</summary>
public sealed class ComposeRightBodyResponseDecoder : IResponseDecoder
{
    private readonly Func<byte[], byte[]> convertor;
    private readonly IResponseDecoder src;

    public ComposeRightBodyResponseDecoder(Func<byte[], byte[]> convertor, IResponseDecoder src)
    {
        this.convertor = convertor ?? throw new ArgumentNullException(nameof(convertor));
        this.src = src ?? throw new ArgumentNullException(nameof(src));
    }

    public IDecodedData Decode(IHttpData resData) => src.Decode(HttpData.Select(resData, convertor));
}
