/*
 * Pins down the client's side of the agreement with the game server: what each title command
 * sends, which arguments it refuses before sending, and how an answer's JSON becomes fields.
 * Requests supplies the commands for the request test, which reads their JSON in a booted headless
 * game. The answer and validation tests call the types directly and need no game.
 */
using System.Text.Json.Nodes;
using ZQ.Network;

namespace Kesto.Tests;

/// <summary>The title's commands on the wire: the paths and JSON bodies agreed with the game server.</summary>
public sealed class TitleCommandTests
{
    /// <summary>
    /// Each row holds a command, its path and the exact text of its user block. The two ranking
    /// rows show that the count is 100 when none is given.
    /// </summary>
    public static TheoryData<CommandBase, string, string> Requests => new()
    {
        { new ScoreSubmit(42, 5), "score/submit", """{"best_score":42,"level":5}""" },
        { new RankingTop(), "ranking/top", """{"count":100}""" },
        { new RankingTop(7), "ranking/top", """{"count":7}""" },
        { new UserName("Syrup Queen"), "user/name", """{"display_name":"Syrup Queen"}""" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_carries_the_api_block_and_its_fields_in_the_user_block(CommandBase command, string api, string user)
    {
        // The theory data is built outside the test, so the command exists before this game does;
        // its JSON is read only after the boot.
        using var game = new HeadlessGame();
        game.BootToTitle();

        var json = JsonNode.Parse(command.RequestJson)!.AsObject();

        Assert.Equal(api, command.ApiName);
        // Compares the names in sequence, so an extra block or a changed order fails too.
        Assert.Equal(["api", "user"], json.Select(p => p.Key));
        Assert.Equal(["atime", "platform", "cver"], json["api"]!.AsObject().Select(p => p.Key));
        // Compared as text, so field order and number form count as well.
        Assert.Equal(user, json["user"]!.ToJsonString());
    }

    [Fact]
    public void The_developer_screen_offers_the_titles_commands_beside_the_frameworks()
    {
        using var game = new HeadlessGame(options: new LaunchOptions { Headless = true, Debug = true, Example = "network" });
        game.BootToTitle();
        var demo = Engine.Core.SceneObject.FindFirst<ZQ.Network.Example.Demo>()!;

        // The list is compared in order: the framework's three commands first, then the title's
        // three.
        Assert.Equal([typeof(GateOpen), typeof(UserEntry), typeof(UserLogin), typeof(ScoreSubmit), typeof(RankingTop), typeof(UserName)], demo.apiTypes);
        // An entry's path and the path of the command it creates are written separately, so they
        // could drift apart.
        Assert.All(KestoCommands.Table.Entries, e => Assert.Equal(e.Api, e.Create().ApiName));
    }

    [Fact]
    public void An_answer_reads_the_agreed_fields_and_one_without_data_reads_as_empty()
    {
        // The body says sessionid in lower case, and the value must still reach the Sessionid
        // property.
        var submit = Engine.Serialization.PlainJson.Deserialize<ScoreSubmit.ResponseBody>(
            """{"timestamp":5,"message":"","data":{"sessionid":"s","rank":12,"ranked":340,"best_score":57,"display_name":"Pancake #1042"}}""").data!;
        Assert.Equal((12, 340, 57, "Pancake #1042", "s"), (submit.rank, submit.ranked, submit.best_score, submit.display_name, submit.Sessionid));
        Assert.Equal("#12 of 340", new RankInfo(submit.rank, submit.ranked).ToString());

        // With no data block the reader still has to give a usable object: empty lists instead of
        // null, and zero for both numbers.
        var empty = Engine.Serialization.PlainJson.Deserialize<RankingTop.ResponseBody>("""{"timestamp":5,"message":"busy"}""").data!;
        Assert.Equal((0, 0, 0, 0), (empty.top.Count, empty.around.Count, empty.self_rank, empty.ranked));
    }

    /// <summary>
    /// The refusal comes from the constructor, so no command with such a count can exist to be
    /// sent. The last row is the first value above the limit.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(1_000_000_000)]
    [InlineData(RankingTop.MaxCount + 1)]
    public void A_ranking_of_a_count_the_server_refuses_is_never_asked_for(int count)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RankingTop(count));
    }

    /// <summary>
    /// The long name has 28 characters. Spaces are fine inside a name but not as the whole of it,
    /// while a tab and the text-direction control U+202E are refused anywhere. Japanese letters and
    /// emoji count as printable.
    /// </summary>
    [Theory]
    [InlineData("Pancake #1042", true)]
    [InlineData("ぱんけーき", true)]
    [InlineData("x", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("tab\there", false)]
    [InlineData("a name well over twenty-four", false)]
    [InlineData("🥞 Stack 🥞", true)]
    [InlineData("\u202Eevil", false)]
    public void A_display_name_has_1_to_24_printable_characters(string name, bool valid)
    {
        Assert.Equal(valid, UserName.IsValid(name));
    }
}
