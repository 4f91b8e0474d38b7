namespace ZQ.Network;

/// <summary>A decoder bound to the session: the received data is checked and converted with the shared key the session holds at decode time.</summary>
public sealed class ResponseDecoderWithActivity : IResponseDecoder
{
    private readonly NetworkActivity activity;
    private readonly IResponseDecoder deserializer;
    private readonly Func<string, IHttpData, IHttpData> decompresser;

    public ResponseDecoderWithActivity(NetworkActivity activity, IResponseDecoder deserializer, Func<string, IHttpData, IHttpData> decompresser)
    {
        this.activity = activity ?? throw new ArgumentNullException(nameof(activity));
        this.deserializer = deserializer ?? throw new ArgumentNullException(nameof(deserializer));
        this.decompresser = decompresser ?? throw new ArgumentNullException(nameof(decompresser));
    }

    public IDecodedData Decode(IHttpData resData) => deserializer.Decode(decompresser(activity.SharedKey, resData));
}
