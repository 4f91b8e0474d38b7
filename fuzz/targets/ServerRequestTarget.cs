using System.Text;
using GameServer;

namespace Fuzz;

/// <summary>
/// A request body as the game server decodes it: signature, gunzip (capped), decipher, then the JSON object and its
/// api block. The first byte chooses what the rest is: a body as it came (the codec fuzzed), or a JSON text the
/// client's way enciphered and gzipped (the request reader fuzzed). A bad body must come out as no JSON and a bad request
/// as no request, never a throw.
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
        // A request that is not one comes back as none, which the server answers as a bad request; what comes back
        // is what the handlers read, so every name and string in it must read as text.
        if (ServerCodec.ReadRequest(json) is { } request)
            _ = request.ToJsonString();
    }
}
