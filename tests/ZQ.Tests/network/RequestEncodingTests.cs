/*
 * Checks how a command's request body becomes the bytes and headers sent: JSON, AES-CBC with the
 * IV in front, Base64, gzip, then an HMAC-SHA256 over the result. Gunzip and Decipher undo these
 * steps with the platform's own classes, so the encoder is not judged by its own inverse. The
 * remaining tests cover key lengths, the session header and the small HttpData combinators from
 * which the chain is built.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using ZQ.Network;

namespace ZQ.Tests.network;

public sealed class RequestEncodingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this is created before the test body and
    /// disposed after it. The tests work through the static NetworkManager and do not touch the
    /// field.
    /// </summary>
    private readonly NetworkGame game = new();

    public void Dispose() => game.Dispose();

    private static string Gunzip(byte[] body)
    {
        using var gzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
        using var text = new MemoryStream();
        gzip.CopyTo(text);
        return Encoding.UTF8.GetString(text.ToArray());
    }

    /// <summary>
    /// Expects Base64 of a 16-byte IV followed by the ciphertext. The key is cut to its first 32
    /// characters, which for ASCII gives the 32 bytes of an AES-256 key; a shorter key throws at
    /// the slice.
    /// </summary>
    private static string Decipher(string base64, string key)
    {
        var raw = Convert.FromBase64String(base64);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key[..32]);
        return Encoding.UTF8.GetString(aes.DecryptCbc(raw.AsSpan(16), raw.AsSpan(0, 16), PaddingMode.PKCS7));
    }

    [Fact]
    public void The_encryptor_gives_the_known_Base64_for_a_fixed_vector_and_the_signature_the_known_HMAC()
    {
        // A fixed IV makes the ciphertext repeatable. The clone hands over a new array, so nothing
        // done to it can reach the shared known answer.
        var encrypt = RequestEncoder.CreateEncryptor(KnownAnswers.Key, () => (byte[])KnownAnswers.RequestIv.Clone());

        var body = encrypt(Encoding.UTF8.GetBytes(KnownAnswers.RequestJson));
        // There is no gzip in this test: the HMAC is taken over the Base64 text itself.
        var signed = HttpData.AddHash(new SimpleHttpData(body, new Dictionary<string, string>()), KnownAnswers.Key);

        Assert.Equal(KnownAnswers.RequestBase64, Encoding.ASCII.GetString(body));
        Assert.Equal(KnownAnswers.RequestBase64Hmac, signed.GetHeaders()["hash"]);
    }

    [Fact]
    public void The_standard_chain_sends_gzip_of_the_Base64_signed_over_the_bytes_sent_with_three_headers_in_order()
    {
        var command = new GateOpen();
        var data = NetworkManager.BuildEncoder(KnownAnswers.Key).Encode(command.Request.WithRequired());

        var body = data.GetBody();
        var headers = data.GetHeaders();
        Assert.Equal(["Content-Type", "Accept-Encoding", "hash"], headers.Keys);
        Assert.Equal("application/json", headers["Content-Type"]);
        Assert.Equal("gzip", headers["Accept-Encoding"]);
        // The signature covers the gzipped body, not the JSON or the Base64 inside it. It uses the
        // whole key and is written in lower-case hex.
        Assert.Equal(Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(KnownAnswers.Key), body)), headers["hash"]);
        var json = Decipher(Gunzip(body), KnownAnswers.Key);
        Assert.Equal(data.ToString(), json);
        // The start and the end are checked apart, which leaves the value of atime free to vary.
        Assert.StartsWith("""{"api":{"atime":""", json);
        Assert.EndsWith($"\"platform\":2,\"cver\":\"{NetworkManager.ClientVersion}\",\"uuid\":\"{NetworkManager.SaveData!.UUID}\"}},\"user\":{{}}}}", json);
    }

    [Fact]
    public void Encoding_twice_gives_different_bodies_and_signatures_that_decode_to_the_same_JSON()
    {
        // The body is built once and encoded twice, so the JSON stays the same and the bytes can
        // differ only through the encryption, which takes a new IV at each call.
        var body = new GateOpen().Request.WithRequired();
        var encoder = NetworkManager.BuildEncoder(KnownAnswers.Key);

        var first = encoder.Encode(body);
        var second = encoder.Encode(body);

        Assert.NotEqual(first.GetBody(), second.GetBody());
        Assert.NotEqual(first.GetHeaders()["hash"], second.GetHeaders()["hash"]);
        Assert.Equal(Decipher(Gunzip(first.GetBody()), KnownAnswers.Key), Decipher(Gunzip(second.GetBody()), KnownAnswers.Key));
    }

    [Fact]
    public void A_31_character_key_fails_to_encipher_and_a_40_character_one_enciphers_with_32_and_signs_with_40()
    {
        var body = new GateOpen().Request.WithRequired();

        // The lambda spans both Encode and GetBody, so the failure is caught whether it comes
        // while encoding or when the body is read.
        var failure = Assert.Throws<NetworkException>(() => NetworkManager.BuildEncoder(KnownAnswers.Key[..31]).Encode(body).GetBody());
        Assert.Equal(ClientErrorType.FailedEncrypt, failure.ClientErrorType);
        Assert.Equal(ErrorLevel.Critical, failure.ErrorLevel);

        var data = NetworkManager.BuildEncoder(KnownAnswers.Key).Encode(body);
        // Decipher cuts its key at 32 characters, so the added text has no effect, and success
        // shows that the encoder enciphered with the first 32 alone.
        Assert.Equal(data.ToString(), Decipher(Gunzip(data.GetBody()), KnownAnswers.Key[..32] + "anything else"));
        // A signature made with those 32 characters does not match, so the rest of the key counts
        // for signing.
        Assert.NotEqual(Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(KnownAnswers.Key[..32]), data.GetBody())), data.GetHeaders()["hash"]);
    }

    // AES takes 16 and 24 bytes too; the protocol's key is 32 characters, and a shorter one must never encipher.
    [Theory]
    [InlineData(16, false)]
    [InlineData(24, false)]
    [InlineData(31, false)]
    [InlineData(32, true)]
    public void Only_keys_of_32_characters_or_more_encipher_and_decipher(int length, bool works)
    {
        var key = KnownAnswers.Key[..length];
        var body = new GateOpen().Request.WithRequired();
        // Enciphered with the full key, so Decrypt gets a sound ciphertext and a refusal can only
        // come from the key's length. At length 32 it still deciphers, because the cipher uses no
        // more than that.
        var cipher = RequestEncoder.CreateEncryptor(KnownAnswers.Key)(Encoding.UTF8.GetBytes("{}"));
        if (works)
        {
            Assert.NotEmpty(NetworkManager.BuildEncoder(key).Encode(body).GetBody());
            Assert.NotEmpty(ResponseDecorder.Decrypt(cipher, key));
            return;
        }
        Assert.Equal(ClientErrorType.FailedEncrypt, Assert.Throws<NetworkException>(() => NetworkManager.BuildEncoder(key).Encode(body).GetBody()).ClientErrorType);
        Assert.Equal(ClientErrorType.FailedDecrypt, Assert.Throws<NetworkException>(() => ResponseDecorder.Decrypt(cipher, key)).ClientErrorType);
    }

    [Fact]
    public void The_session_bound_encoder_adds_sid_last_once_the_session_has_one_and_drops_it_on_return_to_the_initial_key()
    {
        var activity = new NetworkActivity(KnownAnswers.Key);
        // The encoder receives the activity and a function from key to encoder, so the key and
        // session id set further down take effect without building another one here.
        using var encoder = new RequestEncoderWithNetworkActivity<CommandBase.RequestBodyBase>(activity, NetworkManager.BuildEncoder);
        var body = new GateOpen().Request.WithRequired();
        Assert.Equal(3, encoder.Encode(body).GetHeaders().Count);

        const string newKey = "a-session-key-of-forty-characters-000000";
        activity.Update(newKey, "s-1", 5);
        var data = encoder.Encode(body);
        Assert.Equal(["Content-Type", "Accept-Encoding", "hash", "sid"], data.GetHeaders().Keys);
        Assert.Equal("s-1", data.GetHeaders()["sid"]);
        Assert.Equal(Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(newKey), data.GetBody())), data.GetHeaders()["hash"]);

        // Initialize also drops the session id, which brings the header count back from four to
        // three.
        activity.Initialize(KnownAnswers.Key);
        Assert.Equal(3, encoder.Encode(body).GetHeaders().Count);
    }

    [Fact]
    public void A_header_added_twice_fails_and_a_shared_stage_asked_twice_gives_the_same_map_once()
    {
        var simple = new SimpleHttpData([1], new OrderedDictionary<string, string>());
        // Building the chain does not fail; the duplicate name is noticed only when GetHeaders
        // runs the stages.
        var twice = HttpData.AddHeader(HttpData.AddHeader(simple, "x", "1"), "x", "2");
        Assert.Throws<ArgumentException>(() => twice.GetHeaders());

        var shared = HttpData.Share(HttpData.AddHeader(new SimpleHttpData([1], new OrderedDictionary<string, string>()), "x", "1"));
        // Share returns one and the same map on both calls, so the stage behind it does not add x
        // a second time.
        Assert.Same(shared.GetHeaders(), shared.GetHeaders());
        Assert.Single(shared.GetHeaders());
    }

    [Theory]
    [InlineData("encoder")]
    [InlineData("key")]
    [InlineData("value")]
    public void Combinators_name_the_absent_argument(string absent)
    {
        IRequestEncoder<string>? encoder = absent == "encoder" ? null : RequestEncoder.Create<string>(_ => new SimpleHttpData([], new Dictionary<string, string>()));
        // Just one argument is null in each case, so ParamName shows which check fired. A null
        // encoder still gets this far because AddHeader is an extension method, which can be
        // called on null.
        var e = Assert.Throws<ArgumentNullException>(() => encoder!.AddHeader(absent == "key" ? null! : "k", absent == "value" ? null! : "v"));
        Assert.Equal(absent, e.ParamName);
        Assert.Equal("body", Assert.Throws<ArgumentNullException>(() => new SimpleHttpData(null!, new Dictionary<string, string>())).ParamName);
        Assert.Equal("getHeaders", Assert.Throws<ArgumentNullException>(() => new AnonymousHttpData(() => [], null!)).ParamName);
    }

    [Fact]
    public void Text_forms_follow_the_JSON_through_the_chain_and_default_where_there_is_none()
    {
        var body = new GateOpen().Request.WithRequired();
        var data = NetworkManager.BuildEncoder(KnownAnswers.Key).Encode(body);
        Assert.StartsWith("{\"api\":", data.ToString());
        Assert.Equal("[SimpleRequestData]", new SimpleHttpData([], new Dictionary<string, string>()).ToString());
        // Received bytes bring no JSON text with them, so after Select the text falls back to a
        // fixed name.
        Assert.Equal("[AnonymousRequestData]", HttpData.Select(HttpData.FromReceived(() => [1], () => []), b => b).ToString());
    }
}
