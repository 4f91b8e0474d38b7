using System.Text;
using System.Text.Json.Nodes;
using GameServer;

namespace Fuzz;

/// <summary>
/// A request body as the game server decodes it: signature, gunzip (capped), decipher, then the JSON object and its
/// api block. The first byte chooses what the rest is: a body as it came (the codec fuzzed), or a JSON text the
/// client's way enciphered and gzipped (the JSON reading fuzzed). A bad body must come out as no JSON, never a throw;
/// the JSON object read back must answer every read.
/// </summary>
public sealed class ServerRequestTarget : IFuzzTarget
{
    private const string SharedKey = "fuzz-shared-key-0123456789abcdef";

    public string Name => "server-request";

    public void Run(byte[] input)
    {
        if (input.Length == 0)
            return;
        var rest = input.AsSpan(1).ToArray();
        var body = input[0] % 2 == 1 ? ServerCodec.Encode(SharedKey, Encoding.UTF8.GetString(rest)) : rest;
        var signature = ServerCodec.Sign(SharedKey, body);
        if (!ServerCodec.Verify(signature, SharedKey, body) || ServerCodec.Verify(null, SharedKey, body))
            throw new InvalidOperationException("A body's own signature does not verify, or a missing one does.");
        if (ServerCodec.Decode(SharedKey, body, 64 * 1024) is not { } json)
            return;
        // Not an object: the server answers a bad request. An object must then read like any other.
        if (ServerCodec.ParseRequest(json) is { } request && request["api"] is JsonObject api)
            _ = (api["atime"], api["platform"], api["cver"], request.Count);
    }
}
