/*
 * Drives the score, ranking and name commands over HTTP and checks the JSON that comes back. Each
 * test starts its own server on a temporary folder or a new database, so ranks and counts depend
 * only on the players it enters. Players are entered first and then submit scores, and the order
 * of submits matters because it settles ties. The last test also queries the stage table directly,
 * to check the time limits behind a refused score.
 */
using System.Text.Json.Nodes;
using GameServer.Storage;

namespace GameServer.Tests;

/// <summary>The title's commands on both databases: the best kept and never lowered, ranks in order, the rows around the player, names.</summary>
public sealed class TitleCommandTests
{
    [SkippableTheory]
    [MemberData(nameof(Servers.Kinds), MemberType = typeof(Servers))]
    public async Task Ranks_follow_the_best_scores_and_a_lower_score_keeps_the_best(DatabaseKind kind)
    {
        using var folder = Servers.Folder();
        await using var server = await GameServerHost.StartAsync(Servers.Settings(Servers.NewDatabase(kind, folder.Path)) with { Plausibility = null });
        var players = new List<WireClient>();
        // Players 0 to 3 score 30, 50, 10 and 50, so the ranking runs player 1, player 3, player
        // 0, player 2. The clients stay open because later steps send more commands as them.
        foreach (var score in new[] { 30, 50, 10, 50 })
        {
            var player = await new WireClient(server.BaseUrl, Servers.Key).Enter();
            var answer = await player.Ok("score/submit", new JsonObject { ["best_score"] = score, ["level"] = score / 10 + 1 });
            Assert.Equal(score, (int)answer["best_score"]!);
            players.Add(player);
        }

        // Ties go to the one who reached the score first.
        var lower = await players[0].Ok("score/submit", new JsonObject { ["best_score"] = 5, ["level"] = 1 });
        // The submit of 5 leaves the best at 30: rank 3, behind the two 50s, of 4 ranked.
        Assert.Equal([30L, 3L, 4L], new[] { (long)lower["best_score"]!, (long)lower["rank"]!, (long)lower["ranked"]! });
        // Asked by the player with 10, who is fourth and so falls outside the top three; that is
        // why no top row may be marked as self.
        var top = await players[2].Ok("ranking/top", new JsonObject { ["count"] = 3 });
        Assert.Equal([50L, 50L, 30L], ((JsonArray)top["top"]!).Select(r => (long)r!["best_score"]!));
        Assert.Equal([1L, 2L, 3L], ((JsonArray)top["top"]!).Select(r => (long)r!["rank"]!));
        // A submit of 1 cannot change this player's 50, so it serves to read the name back.
        // Matching it with the first row shows that the earlier 50 leads the tie.
        Assert.Equal((string)(await players[1].Ok("score/submit", new JsonObject { ["best_score"] = 1, ["level"] = 1 }))["display_name"]!,
            (string)top["top"]![0]!["display_name"]!);
        Assert.Equal(4, (long)top["self_rank"]!);
        Assert.Equal(4, (long)top["ranked"]!);
        Assert.DoesNotContain(((JsonArray)top["top"]!), r => (bool)r!["is_self"]!);
        // With four ranked players the window is cut short at both ends, and the asking player is
        // its last row.
        var around = (JsonArray)top["around"]!;
        Assert.Equal([1L, 2L, 3L, 4L], around.Select(r => (long)r!["rank"]!));
        Assert.True((bool)around[^1]!["is_self"]!);
        Assert.All(around.Concat((JsonArray)top["top"]!), r => Assert.Matches(@"^Pancake #\d{4,}$", (string)r!["display_name"]!));
        foreach (var p in players)
            p.Dispose();
    }

    [Fact]
    public async Task Around_holds_five_rows_each_side_and_an_unranked_player_gets_rank_zero()
    {
        using var folder = Servers.Folder();
        await using var server = await GameServerHost.StartAsync(Servers.Settings(DatabaseSpec.InDataFolder(folder.Path)) with { Plausibility = null });
        // Twenty players take scores 20 down to 1, so before the last player submits, rank r holds
        // score 21 - r.
        for (var score = 20; score > 0; score--)
        {
            using var player = await new WireClient(server.BaseUrl, Servers.Key).Enter();
            await player.Ok("score/submit", new JsonObject { ["best_score"] = score, ["level"] = 1 });
        }
        using var me = await new WireClient(server.BaseUrl, Servers.Key).Enter();
        // Entering makes an account but no ranking row. The count of 100 exceeds what exists, so
        // only the 20 ranked rows come back.
        var unranked = await me.Ok("ranking/top", new JsonObject { ["count"] = 100 });
        Assert.Equal(0, (long)unranked["self_rank"]!);
        Assert.Empty((JsonArray)unranked["around"]!);
        Assert.Equal(20, ((JsonArray)unranked["top"]!).Count);

        await me.Ok("score/submit", new JsonObject { ["best_score"] = 10, ["level"] = 2 });
        var ranked = await me.Ok("ranking/top", new JsonObject { ["count"] = 1 });
        Assert.Single((JsonArray)ranked["top"]!);
        // Eleven players hold 10 or more (20 down to 10), and the earlier 10 wins the tie, so this
        // player is 12th of 21.
        Assert.Equal(12, (long)ranked["self_rank"]!);
        // Five rows either side of rank 12 are ranks 7 to 17, eleven rows in all. The count of 1
        // limits only the top list, not this one.
        Assert.Equal(Enumerable.Range(7, 11).Select(r => (long)r), ((JsonArray)ranked["around"]!).Select(r => (long)r!["rank"]!));
        Assert.Equal([12L], ((JsonArray)ranked["around"]!).Where(r => (bool)r!["is_self"]!).Select(r => (long)r!["rank"]!));
    }

    /// <summary>
    /// The 24 and 25 character names sit on either side of the length limit. The last two hide a
    /// right-to-left override and a zero-width space, which are invisible format characters rather
    /// than control characters.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "Syrup Queen", true },
        { "パンケーキ", true },
        { "🥞🥞🥞", true },
        { new string('x', 24), true },
        { new string('x', 25), false },
        { "", false },
        { "   ", false },
        { "tab\there", false },
        { "new\nline", false },
        { "right\u202Eleft", false },
        { "zero\u200Bwidth", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_display_name_is_one_to_24_printable_characters(string name, bool accepted)
    {
        using var folder = Servers.Folder();
        await using var server = await GameServerHost.StartAsync(Servers.Settings(DatabaseSpec.InDataFolder(folder.Path)));
        using var player = await new WireClient(server.BaseUrl, Servers.Key).Enter();
        // Uses Send because a refusal is an expected result here, and Ok would fail the test on
        // it.
        var reply = await player.Send("user/name", player.Json(new JsonObject { ["display_name"] = name }));
        Assert.Equal(accepted ? 0 : GameServerHost.BadRequest, reply.Code);
        // The answer to a submit carries the stored name, which shows whether the change took
        // effect; after a refusal it is still the default one.
        var kept = await player.Ok("score/submit", new JsonObject { ["best_score"] = 1, ["level"] = 1 });
        if (accepted)
            Assert.Equal(name, (string)kept["display_name"]!);
        else
            Assert.StartsWith("Pancake #", (string)kept["display_name"]!);
    }

    [Fact]
    public async Task A_score_the_stage_table_cannot_have_made_since_the_last_submit_is_refused_and_the_best_kept()
    {
        using var folder = Servers.Folder();
        // Plausibility stays as Servers.Settings gives it, whereas the ranking tests set it to
        // null.
        await using var server = await GameServerHost.StartAsync(Servers.Settings(DatabaseSpec.InDataFolder(folder.Path)));
        using var player = await new WireClient(server.BaseUrl, Servers.Key).Enter();
        // The first score has no earlier submit to measure from.
        await player.Ok("score/submit", new JsonObject { ["best_score"] = 3, ["level"] = 1 });
        // Sent right after the first submit, so almost no time has passed in which to go from 3 to
        // 200.
        var soon = await player.Send("score/submit", player.Json(new JsonObject { ["best_score"] = 200, ["level"] = 21 }));
        Assert.Equal(GameServerHost.ScoreRefused, soon.Code);
        // A score no higher than the best changes nothing, so it is never judged.
        var same = await player.Ok("score/submit", new JsonObject { ["best_score"] = 3, ["level"] = 1 });
        Assert.Equal(3, (long)same["best_score"]!);

        var table = Servers.StageTable.Value;
        Assert.True(table.ShortestSeconds(200) > 100, "two hundred pancakes take minutes at the table's fastest");
        // ShortestSeconds gives seconds and Allows takes milliseconds. A shortest time of 150 s,
        // for example, would be tested at 150,000 ms, which must pass, and at 80 percent of that,
        // 120,000 ms, which must not.
        Assert.True(table.Allows(200, (long)(table.ShortestSeconds(200) * 1000)));
        Assert.False(table.Allows(200, (long)(table.ShortestSeconds(200) * 800)));
        Assert.True(table.ShortestSeconds(2000) - table.ShortestSeconds(1000) > 0, "counts past the last row still cost time");
    }
}
