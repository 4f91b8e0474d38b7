using System.Text;
using Engine.Serialization;

namespace ZQ.Network;

/// <summary>The last stage of an answer: the body as UTF-8 JSON up to its first zero character, read into the requested type on each request.</summary>
/// <remarks>The body is read at once; the JSON is read into a type only when asked, anew each time.</remarks>
public sealed class JsonDecoder : IResponseDecoder
{
    public IDecodedData Decode(IHttpData resData)
    {
        ArgumentNullException.ThrowIfNull(resData);
        var json = JsonText(resData.GetBody());
        return new AnonymousDecodedData(type => Read(json, type), () => json);
    }

    /// <summary>The UTF-8 text of <paramref name="body"/> before its first zero byte, where the cipher's padding stood.</summary>
    internal static string JsonText(byte[] body)
    {
        var end = Array.IndexOf(body, (byte)0);
        return Encoding.UTF8.GetString(body, 0, end < 0 ? body.Length : end);
    }

    private static object? Read(string json, Type type)
    {
        try
        {
            return PlainJson.Deserialize(json, type);
        }
        catch (Exception e) when (e is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.FailedParse);
        }
    }
}
