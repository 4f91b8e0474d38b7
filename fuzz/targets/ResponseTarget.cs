using System.Security.Cryptography;
using System.Text;
using ZQ.Network;

namespace Fuzz;

/// <summary>
/// A game-server answer through the standard response chain (signature, gunzip, decipher, JSON). The first byte
/// chooses what the rest is: a body signed correctly (gunzip and decipher fuzzed), a JSON text that is enciphered,
/// gzipped and signed as the server would (the JSON reader fuzzed), or a body with no signature. Only
/// <see cref="NetworkException"/> may escape.
/// </summary>
public sealed class ResponseTarget : IFuzzTarget
{
    private const string SharedKey = "fuzz-shared-key-0123456789abcdef";

    public string Name => "response";

    public void Run(byte[] input)
    {
        _ = FuzzEngine.Current;
        if (input.Length == 0)
            return;
        var rest = input.AsSpan(1).ToArray();
        var body = (input[0] % 3) switch
        {
            1 => RequestEncoder.CompressByGZip(RequestEncoder.CreateEncryptor(SharedKey)(rest)),
            _ => rest,
        };
        var headers = new Dictionary<string, string> { ["ZQF_RESULT"] = "0" };
        if (input[0] % 3 != 2)
            headers["ZQFHASH"] = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(SharedKey), body));
        try
        {
            var decoded = NetworkManager.BuildDecoder(new NetworkActivity(SharedKey), 1 << 20).Decode(HttpData.Create(() => body, () => headers));
            decoded.Get<GateOpen.ResponseBody>();
            decoded.Get<UserLogin.ResponseBody>();
        }
        catch (NetworkException)
        {
            // The documented failure of an answer that does not decode.
        }
    }
}
