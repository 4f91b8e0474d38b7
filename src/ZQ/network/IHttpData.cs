namespace ZQ.Network;

/// <summary>An HTTP message in the making, or one received: its body, its headers, and a readable form for logs.</summary>
/// <remarks>
/// Stages compute their parts when asked, by asking the stage below; header stages add to the map the stage below
/// returns. A stage asked more than once needs <see cref="HttpData.Share"/> beneath it. <see cref="object.ToString"/>
/// gives the request JSON where there is one.
/// </remarks>
public interface IHttpData
{
    /// <summary>The body bytes.</summary>
    byte[] GetBody();

    /// <summary>The header map, in insertion order.</summary>
    IDictionary<string, string> GetHeaders();
}
