namespace ZQ.Network;

/// <summary>Turns received data into decoded content; chains of them are built by <see cref="ResponseDecorder"/>.</summary>
public interface IResponseDecoder
{
    IDecodedData Decode(IHttpData resData);
}
