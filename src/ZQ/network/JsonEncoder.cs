using System.Text;
using Engine.Serialization;

namespace ZQ.Network;

/// <summary>The first stage of a request chain: the request as compact plain-record JSON, with "Content-Type" "application/json".</summary>
/// <remarks>The text form of the result is the JSON, unmasked; whoever logs it masks the secrets first.</remarks>
public sealed class JsonEncoder<T> : IRequestEncoder<T>
    where T : class
{
    public IHttpData Encode(T request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var json = PlainJson.Serialize(request);
        var headers = new OrderedDictionary<string, string>(StringComparer.Ordinal) { ["Content-Type"] = "application/json" };
        return new SimpleHttpData(Encoding.UTF8.GetBytes(json), headers, json);
    }
}
