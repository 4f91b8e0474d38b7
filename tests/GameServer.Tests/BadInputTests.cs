/*
 * Sends a running game server input it must refuse and checks the HTTP status and result code of
 * each answer. A case name selects one arm of a switch, which sends the bad request through a
 * WireClient and checks the reply in Expect; a fresh client then enters and submits a score to
 * show that the server still works. A second test walks through valid commands and one unknown
 * command. Each test case gets its own server and data folder, started and removed by the xUnit
 * lifetime methods.
 */
using System.Net;
using System.Text.Json.Nodes;
using GameServer.Storage;
using ZQ.Network;

namespace GameServer.Tests;

/// <summary>What the server answers to input it must refuse: each case its own answer, and the server serving on afterwards.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    private readonly TempFolder folder = Servers.Folder();
    /// <summary>
    /// Filled in by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private GameServerHost server = null!;

    public async Task InitializeAsync() =>
        server = await GameServerHost.StartAsync(Servers.Settings(DatabaseSpec.InDataFolder(folder.Path)));

    public async Task DisposeAsync()
    {
        // The server stops before the folder goes, because its database lies in that folder.
        await server.DisposeAsync();
        folder.Dispose();
    }

    /// <summary>
    /// Each name must match an arm of the switch in the test below exactly; a name without an arm
    /// throws, and an arm whose name is not listed here is not run.
    /// </summary>
    public static TheoryData<string> Cases =>
    [
        "a body over the cap", "a body that inflates past the cap", "a body signed with a wrong key", "a body enciphered with a wrong key",
        "an unknown session", "an expired session", "an unknown api", "an api below a known one", "no api block", "not JSON", "a key given twice",
        "ranking count 0", "ranking count -1", "ranking count 10^9", "ranking count as text", "a negative score", "a fractional score",
        "a title command before entry", "a login with a wrong password", "a login of an unknown account",
        "half a surrogate pair in a name", "half a surrogate pair in a title command's field",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_is_refused_with_its_own_answer_and_the_server_serves_on(string name)
    {
        using var c = new WireClient(server.BaseUrl, Servers.Key);
        // Only the matching arm is evaluated, so one request scenario runs per case. Most refusals
        // arrive as HTTP 200 with a result code in the answer; the body over the cap (65 KiB) is
        // turned away with status 413 and no code, hence the null.
        var (status, code) = name switch
        {
            "a body over the cap" => await Expect(c.SendBody("gate/open", new byte[65 * 1024]), HttpStatusCode.RequestEntityTooLarge, null),
            "a body that inflates past the cap" => await Expect(c.SendBody("gate/open", Bomb()), HttpStatusCode.OK, GameServerHost.UnreadableBody),
            "a body signed with a wrong key" => await Expect(c.SendBody("gate/open", ServerCodec.Encode(c.Key, c.Json()), signingKey: c.Key + "x"), HttpStatusCode.OK, GameServerHost.BadSignature),
            "a body enciphered with a wrong key" => await Expect(c.SendBody("gate/open", ServerCodec.Encode(new string('k', 40), c.Json())), HttpStatusCode.OK, GameServerHost.UnreadableBody),
            "an unknown session" => await WithSession(c, "0123456789abcdef", GameServerHost.UnknownSession),
            "an expired session" => await Expired(),
            "an unknown api" => await Expect(c.Send("user/logout", c.Json()), HttpStatusCode.OK, GameServerHost.BadRequest),
            "an api below a known one" => await Expect(c.Send("gate/open/again", c.Json()), HttpStatusCode.OK, GameServerHost.BadRequest),
            "no api block" => await Expect(c.Send("gate/open", "{\"user\":{}}"), HttpStatusCode.OK, GameServerHost.BadRequest),
            "not JSON" => await Expect(c.Send("gate/open", "{\"api\":"), HttpStatusCode.OK, GameServerHost.BadRequest),
            // Parsed, such an object throws on its first read: found by fuzzing the request decoder.
            "a key given twice" => await Expect(c.Send("gate/open", "{\"api\":{\"cver\":\"0.1.0\",\"cver\":\"0.1.0\",\"atime\":\"20270103t120000+00:00000\",\"platform\":2},\"gate\":{}}"), HttpStatusCode.OK, GameServerHost.BadRequest),
            "ranking count 0" => await Title(c, "ranking/top", new JsonObject { ["count"] = 0 }, GameServerHost.BadRequest),
            "ranking count -1" => await Title(c, "ranking/top", new JsonObject { ["count"] = -1 }, GameServerHost.BadRequest),
            "ranking count 10^9" => await Title(c, "ranking/top", new JsonObject { ["count"] = 1_000_000_000 }, GameServerHost.BadRequest),
            "ranking count as text" => await Title(c, "ranking/top", new JsonObject { ["count"] = "10" }, GameServerHost.BadRequest),
            "a negative score" => await Title(c, "score/submit", new JsonObject { ["best_score"] = -1, ["level"] = 1 }, GameServerHost.BadRequest),
            "a fractional score" => await Title(c, "score/submit", new JsonObject { ["best_score"] = 1.5, ["level"] = 1 }, GameServerHost.BadRequest),
            "a title command before entry" => await BeforeEntry(c),
            "half a surrogate pair in a name" => await Expect(c.Send("gate/open", c.Json().Replace("\"user\":{}", "\"user\":{\"\\ud800\":1}")), HttpStatusCode.OK, GameServerHost.BadRequest),
            "half a surrogate pair in a title command's field" => await HalfPair(c),
            "a login with a wrong password" => await Login(c, wrongPassword: true),
            "a login of an unknown account" => await Login(c, wrongPassword: false),
            _ => throw new ArgumentException(name),
        };
        // A null code is acceptable only beside a status other than 200.
        Assert.True(status != HttpStatusCode.OK || code != null, "an answer carries a result code");

        // A new client with its own session, so nothing left over from the refused request can
        // help or hinder it. The valid score of 1 must be accepted by the same server.
        using var after = new WireClient(server.BaseUrl, Servers.Key);
        await after.Enter();
        await after.Ok("score/submit", new JsonObject { ["best_score"] = 1, ["level"] = 1 });
    }

    [Fact]
    public async Task Every_command_of_the_table_is_answered_and_none_as_another()
    {
        using var c = await new WireClient(server.BaseUrl, Servers.Key).Enter();
        var uid = c.Uid;
        // Each command listed in the table must also be found by lookup.
        Assert.All(NetworkCommandTable.Framework.Apis, api => Assert.NotNull(NetworkCommandTable.Framework.Find(api)));
        var gate = await c.Ok("gate/open");
        Assert.Equal(server.BaseUrl, (string)gate["ep_api"]!);
        await c.Login();
        // Logging in again must lead back to the same account, not create another.
        Assert.Equal(uid, c.Uid);
        var name = await c.Ok("user/name", new JsonObject { ["display_name"] = "Butter" });
        Assert.Equal("Butter", (string)name["display_name"]!);
        // Result 0 with an account in it would mean a login answered a command it does not know.
        var unknown = await c.Send("user/delete", c.Json(new JsonObject { ["uid"] = c.Uid, ["pwd"] = c.Pwd }));
        Assert.Equal(GameServerHost.BadRequest, unknown.Code);
        Assert.Equal("", (string?)unknown.Answer!["data"]!["sessionid"] ?? "");
    }

    /// <summary>
    /// The request is already under way when its task is passed in. Both values are checked here,
    /// so a mismatch fails at once; they are returned only for the caller's final check. A null
    /// code demands that the reply has none.
    /// </summary>
    private static async Task<(HttpStatusCode, int?)> Expect(Task<Reply> sent, HttpStatusCode status, int? code)
    {
        var reply = await sent;
        Assert.Equal(status, reply.Status);
        Assert.Equal(code, reply.Code);
        return (reply.Status, reply.Code);
    }

    private static async Task<(HttpStatusCode, int?)> WithSession(WireClient c, string sid, int code)
    {
        // Set before the request is built, so it goes out with an id that the server did not
        // issue.
        c.SessionId = sid;
        return await Expect(c.Send("gate/open", c.Json()), HttpStatusCode.OK, code);
    }

    /// <summary>A session of a server whose sessions last a second, used again after two.</summary>
    private async Task<(HttpStatusCode, int?)> Expired()
    {
        // A server and folder of its own, because the short session life would not suit the shared
        // one. Locals are disposed in reverse order: client, server, then folder.
        using var own = Servers.Folder();
        await using var brief = await GameServerHost.StartAsync(Servers.Settings(DatabaseSpec.InDataFolder(own.Path)) with
        {
            SessionIdle = TimeSpan.FromSeconds(1),
            SessionCacheLifetime = TimeSpan.FromMilliseconds(200),
        });
        using var c = new WireClient(brief.BaseUrl, Servers.Key);
        await c.Ok("gate/open");
        // Two seconds exceed both the idle limit of 1 s and the cache lifetime of 200 ms, so
        // neither can keep the session alive. The client then sends the id it got from the first
        // call.
        await Task.Delay(2000);
        return await Expect(c.Send("gate/open", c.Json()), HttpStatusCode.OK, GameServerHost.UnknownSession);
    }

    private static async Task<(HttpStatusCode, int?)> Title(WireClient c, string api, JsonObject user, int code)
    {
        // Entering first gives the client a session and an account, so the refusal is due to the
        // field under test and not to a missing login.
        await c.Enter();
        return await Expect(c.Send(api, c.Json(user)), HttpStatusCode.OK, code);
    }

    private static async Task<(HttpStatusCode, int?)> HalfPair(WireClient c)
    {
        await c.Enter();
        var json = c.Json(new JsonObject { ["display_name"] = "NAME" }).Replace("\"NAME\"", "\"\\ud83e\"");
        return await Expect(c.Send("user/name", json), HttpStatusCode.OK, GameServerHost.BadRequest);
    }

    private static async Task<(HttpStatusCode, int?)> BeforeEntry(WireClient c)
    {
        // Two stages are checked. Without a session the command gets UnknownSession; after
        // gate/open there is a session but no account, and the answer becomes UnknownAccount. The
        // first result is returned, as Expect has already checked the second.
        var without = await Expect(c.Send("ranking/top", c.Json(new JsonObject { ["count"] = 5 })), HttpStatusCode.OK, GameServerHost.UnknownSession);
        await c.Ok("gate/open");
        await Expect(c.Send("score/submit", c.Json(new JsonObject { ["best_score"] = 5, ["level"] = 1 })), HttpStatusCode.OK, GameServerHost.UnknownAccount);
        return without;
    }

    private static async Task<(HttpStatusCode, int?)> Login(WireClient c, bool wrongPassword)
    {
        await c.Enter();
        await c.Ok("gate/open");
        // One case keeps the real uid and adds a character to the password, the other keeps the
        // password and uses a uid that was not given out. Both must get the same code, so the
        // answer does not tell which part was wrong.
        var user = wrongPassword ? new JsonObject { ["uid"] = c.Uid, ["pwd"] = c.Pwd + "0" } : new JsonObject { ["uid"] = "999999", ["pwd"] = c.Pwd };
        return await Expect(c.Send("user/login", c.Json(user)), HttpStatusCode.OK, GameServerHost.UnknownAccount);
    }

    /// <summary>A body of about 32 KiB, under the cap, that inflates to 32 MiB.</summary>
    private static byte[] Bomb() => ServerCodec.Gzip(new byte[32 * 1024 * 1024]);
}
