/*
 * Covers the way back from a received answer to a typed response body: signature, gzip, Base64,
 * AES and JSON. Answer builds input with ServerCodec and Decode runs it through NetworkManager's
 * full decoder, while other tests call single stages of ResponseDecorder to reach their failures.
 * A stage that fails throws NetworkException, and its ClientErrorType tells which stage it was.
 * The JSON is bound to a type only when Get is called.
 */
using System.Text;
using Engine.Diagnostics;
using GameServer;
using ZQ.Network;

namespace ZQ.Tests.network;

public sealed class ResponseDecodingTests : IDisposable
{
    /// <summary>
    /// Debug mode is on so that the mismatch test can see its log line; that test switches it off
    /// itself halfway through.
    /// </summary>
    private readonly NetworkGame game = new(debug: true);

    public void Dispose() => game.Dispose();

    /// <summary>An answer as the reference server's own codec writes it, with the headers given.</summary>
    private static IHttpData Answer(string json, string key, Func<byte[], string?>? hash = null, string resultName = "ZQF_RESULT")
    {
        var body = ServerCodec.Encode(key, json);
        var headers = new List<KeyValuePair<string, string>> { new(resultName, "0") };
        // Without a hash function the body gets its proper signature. A function that returns null
        // leaves the ZQFHASH header out altogether, which is how the missing case is made.
        if ((hash ?? (b => ServerCodec.Sign(key, b)))(body) is { } signature)
            headers.Add(new("ZQFHASH", signature));
        return HttpData.FromReceived(() => body, () => headers);
    }

    /// <summary>
    /// Starts from a new activity, so the key given is the initial key and no session is involved.
    /// </summary>
    private static GateOpen.ResponseBody? Decode(IHttpData answer, string key) =>
        NetworkManager.BuildDecoder(new NetworkActivity(key)).Decode(answer).Get<GateOpen.ResponseBody>();

    [Fact]
    public void A_known_ciphertext_deciphers_to_its_JSON_followed_by_the_zeros_where_the_padding_stood()
    {
        var plain = ResponseDecorder.Decrypt(Encoding.ASCII.GetBytes(KnownAnswers.ShortBase64), KnownAnswers.Key);

        // AES works in blocks of 16 bytes, so the 20 bytes of JSON fill two blocks: 20 + 12 of
        // padding = 32. Decrypt keeps that length and leaves zeros in the last 12.
        Assert.Equal(32, plain.Length);
        Assert.Equal(KnownAnswers.ShortJson, Encoding.UTF8.GetString(plain, 0, 20));
        Assert.All(plain[20..], b => Assert.Equal(0, b));
        // The JSON decoder has to drop those zeros itself: the text it gives back equals the 20
        // characters alone.
        var read = new JsonDecoder().Decode(new SimpleHttpData(plain, new Dictionary<string, string>()));
        Assert.Equal(KnownAnswers.ShortJson, read.ToString());
        Assert.Equal(123456, read.Get<GateOpen.ResponseBody>()!.timestamp);
    }

    [Fact]
    public void An_answer_of_the_servers_own_codec_decodes_into_the_commands_type_and_may_be_read_twice()
    {
        const string json = """{"timestamp":77,"message":"hi","data":{"sessionid":"s","shared_key":"k","ep_res":"http://res/","res_ver":"3"}}""";
        var decoded = NetworkManager.BuildDecoder(new NetworkActivity(KnownAnswers.Key)).Decode(Answer(json, KnownAnswers.Key));

        var first = decoded.Get<GateOpen.ResponseBody>()!;
        Assert.Equal(77, first.Timestamp);
        Assert.Equal("hi", first.Message);
        Assert.Equal("http://res/", first.data!.EpRes);
        Assert.Equal("3", first.data.ResVer);
        // A second Get gives a new object, so a change to the first does not show in it.
        Assert.NotSame(first, decoded.Get<GateOpen.ResponseBody>());
        Assert.Equal(json, decoded.ToString());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("upper")]
    [InlineData("wrong")]
    public void A_missing_upper_case_or_wrong_signature_is_rejected(string kind)
    {
        // The body is sound in each case and only the signature varies: absent, the right digits
        // in upper case, or made with a key one character longer. Upper case fails because letters
        // are compared exactly.
        Func<byte[], string?> hash = kind switch
        {
            "missing" => _ => null,
            "upper" => b => ServerCodec.Sign(KnownAnswers.Key, b).ToUpperInvariant(),
            _ => b => ServerCodec.Sign(KnownAnswers.Key + "!", b),
        };

        var e = Assert.Throws<NetworkException>(() => Decode(Answer("{}", KnownAnswers.Key, hash), KnownAnswers.Key));

        Assert.Equal(ClientErrorType.InvalidResponseHash, e.ClientErrorType);
    }

    [Fact]
    public void A_mismatch_logs_both_signatures_in_debug_mode_only()
    {
        // The log is static, so it is emptied first and Single counts only the line of this
        // decode.
        ZQDebug.ResetBasicLogObject();
        var answer = Answer("{}", KnownAnswers.Key, b => new string('0', 64));
        Assert.Throws<NetworkException>(() => Decode(answer, KnownAnswers.Key));
        var line = Assert.Single(ZQDebug.BasicLogObject.Logs);
        // The server's signature comes first. The client's own follows the != and is not checked
        // here.
        Assert.StartsWith("<color=red>Conflicted Hash: [Server] != [Client]\n" + new string('0', 64) + "!=", line);

        // The same answer is refused again with debug mode off: the mode decides about the log
        // line, not about the check.
        BasicConfig.DebugModeOverride = false;
        ZQDebug.ResetBasicLogObject();
        Assert.Throws<NetworkException>(() => Decode(answer, KnownAnswers.Key));
        Assert.Empty(ZQDebug.BasicLogObject.Logs);
    }

    [Fact]
    public void Header_names_are_matched_in_any_case()
    {
        var body = ServerCodec.Encode(KnownAnswers.Key, """{"timestamp":5}""");
        // The hash header is the only one sent, so decoding does not depend on a result header
        // either.
        var answer = HttpData.FromReceived(() => body, () => [new("zqfhash", ServerCodec.Sign(KnownAnswers.Key, body))]);

        Assert.Equal(5, Decode(answer, KnownAnswers.Key)!.timestamp);
    }

    [Fact]
    public void A_cut_a_corrupt_and_an_oversized_gzip_fail_to_decompress_and_a_long_one_decompresses_whole()
    {
        var text = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 2000).Select(i => i.ToString("x4"))));
        var gzip = ServerCodec.Gzip(text);
        Assert.Equal(text, ResponseDecorder.DecompressedByGZip(gzip));

        // Gzip ends in eight bytes, a CRC32 and the length. Cuts of 1, 4 and 8 damage only this
        // trailer while the compressed data is complete, and must fail all the same; 9 and half
        // the length reach into the data.
        foreach (var cut in new[] { 1, 4, 8, 9, gzip.Length / 2 })
            Assert.Equal(ClientErrorType.FailedDecompress, Assert.Throws<NetworkException>(() => ResponseDecorder.DecompressedByGZip(gzip[..^cut])).ClientErrorType);
        var corrupt = (byte[])gzip.Clone();
        corrupt[gzip.Length / 2] ^= 0xff;
        Assert.Throws<NetworkException>(() => ResponseDecorder.DecompressedByGZip(corrupt));
        // The second argument limits the decompressed size: 4096 zeros are one byte over 4095,
        // however small they are when packed.
        Assert.Throws<NetworkException>(() => ResponseDecorder.DecompressedByGZip(ServerCodec.Gzip(new byte[4096]), 4095));
        Assert.Throws<NetworkException>(() => ResponseDecorder.DecompressedByGZip("not gzip at all, not at all"u8.ToArray()));
    }

    [Fact]
    public void An_answer_of_several_gzip_members_is_refused_with_a_message_that_says_so()
    {
        // The gzip format itself allows members to be joined like this; the decoder does not
        // accept it.
        var two = ServerCodec.Gzip("first "u8.ToArray()).Concat(ServerCodec.Gzip("second"u8.ToArray())).ToArray();

        var e = Assert.Throws<NetworkException>(() => ResponseDecorder.DecompressedByGZip(two));

        Assert.Equal(ClientErrorType.FailedDecompress, e.ClientErrorType);
        Assert.Contains("several gzip members", e.Message);
        // Three bytes short, the second member lacks part of its trailer, so the body is reported
        // as damaged and not as several members.
        Assert.Contains("does not gunzip", Assert.Throws<NetworkException>(() => ResponseDecorder.DecompressedByGZip(two[..^3])).Message);
    }

    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("AAEC")]
    [InlineData("AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8g")]
    public void A_body_that_is_not_a_ciphertext_fails_to_decipher(string text)
    {
        // The first text is not Base64 at all, yet it ends in the same error type and id as the
        // others.
        var e = Assert.Throws<NetworkException>(() => ResponseDecorder.Decrypt(Encoding.ASCII.GetBytes(text), KnownAnswers.Key));
        Assert.Equal(ClientErrorType.FailedDecrypt, e.ClientErrorType);
        Assert.Equal(10, e.ErrorId);
    }

    [Fact]
    public void JSON_that_does_not_fit_the_type_fails_to_parse_when_asked()
    {
        // Decode itself succeeds, since signature, cipher and JSON syntax are all in order. The
        // string in place of a number shows only when Get binds it to the type.
        var decoded = NetworkManager.BuildDecoder(new NetworkActivity(KnownAnswers.Key)).Decode(Answer("""{"timestamp":"soon"}""", KnownAnswers.Key));

        Assert.Equal(ClientErrorType.FailedParse, Assert.Throws<NetworkException>(() => decoded.Get<GateOpen.ResponseBody>()).ClientErrorType);
    }

    [Fact]
    public void The_decoder_reads_the_sessions_key_at_decode_time()
    {
        var activity = new NetworkActivity(KnownAnswers.Key);
        var decoder = NetworkManager.BuildDecoder(activity);
        const string next = "the-next-session-key-with-40-characters!";
        // The key changes after the decoder was built; had the decoder copied the key when built,
        // the next decode would fail.
        activity.Update(next, "s", 1);

        Assert.Equal(9, decoder.Decode(Answer("""{"timestamp":9}""", next)).Get<GateOpen.ResponseBody>()!.timestamp);
        // The former key stops working at once; there is no overlap between the two.
        Assert.Throws<NetworkException>(() => decoder.Decode(Answer("""{"timestamp":9}""", KnownAnswers.Key)));
    }
}
