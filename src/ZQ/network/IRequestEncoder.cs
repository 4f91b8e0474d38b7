namespace ZQ.Network;

/// <summary>Turns a request of type <typeparamref name="T"/> into message data; chains of them are built by <see cref="RequestEncoder"/>.</summary>
public interface IRequestEncoder<in T>
{
    /// <summary>The message data of <paramref name="request"/>; its parts are computed when asked.</summary>
    IHttpData Encode(T request);
}
