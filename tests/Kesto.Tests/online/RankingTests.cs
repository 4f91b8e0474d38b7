/*
 * Runs the ranking feature from game client to answer, twice against a real game server started in
 * the test and once on a hand-built answer with no server. In the server tests a headless game
 * plays for a score, waits until the rank arrives, then restarts and reads the ranking from the
 * title screen. Waiting goes through StepUntil, because answers arrive some frames after the
 * request. The last test hands its data straight to the screen, so it can check layout, colours
 * and the name editor without a network. Sent and Answer turn JSON into what the assertions and
 * the screen need.
 */
using System.Text.Json.Nodes;
using Engine.Serialization;

namespace Kesto.Tests;

/// <summary>The ranking: rows from the game server with the player's own marked, the rank on the result card, and the
/// screen's list when the player ranks below the best hundred.</summary>
public sealed class RankingTests
{
    /// <summary>
    /// Follows three players on one server from the result card to the ranking list, then renames
    /// the last one. The order matters: each rank depends on who has already submitted a score.
    /// </summary>
    [Fact]
    public async Task Three_players_see_their_ranks_on_the_result_card_and_the_last_finds_its_row_marked()
    {
        await using var server = await OnlineGame.StartServer();
        var url = OnlineGame.UrlOf(server);
        // The expected text is the rank at the moment of submitting. The first player is alone
        // with 5, so #1 of 1; the second beats that with 9, so #1 of 2. The first player's later
        // drop to #2 shows only in the list below.
        foreach (var (best, rank) in new[] { (5, "#1 of 1"), (9, "#1 of 2") })
        {
            // Disposed at the end of each pass, so one game has ended before the next is created.
            using var other = new OnlineGame(url);
            other.BootAndSettle();
            other.PlayGame(best);
            var shown = other.Game.Ui.Result.SceneObject.GetComponentInChildren<ResultRankUI>()!;
            other.StepUntil(() => shown.IsShown, "the rank on the result card");
            Assert.Equal(rank, shown.label!.Content);
        }

        using var online = new OnlineGame(url);
        online.BootAndSettle();
        // 3 is lower than both 9 and 5, so this player comes third of three.
        online.PlayGame(3);
        var card = online.Game.Ui.Result.SceneObject.GetComponentInChildren<ResultRankUI>()!;
        online.StepUntil(() => card.IsShown, "the rank on the result card");
        Assert.Equal("#3 of 3", card.label!.Content);

        // Back to the title, where the ranking opens. The server must still know this player after
        // the restart, or no row would come back marked as its own.
        online.Game.Restart();
        online.BootAndSettle();
        var ranking = online.Game.Ui.Title.SceneObject.GetComponent<RankingUI>()!;
        ranking.openButton!.Click();
        // One frame lets the click take effect before the screen is checked.
        online.Game.Step();
        Assert.True(ranking.IsOpen);
        // The drag area that starts a game is off while the list is open, and closing the list
        // turns it on again further down.
        Assert.False(online.Game.Ui.Drag.SceneObject.ActiveSelf);
        online.StepUntil(() => ranking.ShownRows == 3, "the ranking's rows");
        Assert.Equal(["9", "5", "3"], ranking.Shown.Select(r => r.Texts.Score));
        Assert.Equal(["#1", "#2", "#3"], ranking.Shown.Select(r => r.Texts.Rank));
        Assert.Equal([false, false, true], ranking.Shown.Select(r => r.IsSelf));
        Assert.All(ranking.Shown, r => Assert.Matches(@"^Pancake #\d{4}$", r.Texts.Name));
        // The marked row is the last one, and its name has to equal the one the client holds for
        // itself.
        Assert.Equal(ranking.Shown.Last().Texts.Name, online.Online.DisplayName);
        Assert.EndsWith("#3 of 3", ranking.self!.Content);
        Assert.False(ranking.status!.SceneObject.ActiveSelf);

        // A new name: the server keeps it, and the row and the player's line show it.
        Assert.True(ranking.renameButton!.SceneObject.ActiveSelf);
        ranking.renameButton.Click();
        online.Game.Step();
        // The editor opens with the current name filled in.
        Assert.Equal(online.Online.DisplayName, ranking.nameField!.Text);
        ranking.nameField.Text = "Syrup Queen";
        ranking.nameOk!.Click();
        // DisplayName is the signal to wait for; the row and the player's line are then checked
        // with no further frame in between.
        online.StepUntil(() => online.Online.DisplayName == "Syrup Queen", "the new name");
        Assert.Equal("Syrup Queen", ranking.Shown.Last().Texts.Name);
        Assert.StartsWith("You: Syrup Queen", ranking.self.Content);
        // Reads the request the server received, so the name is checked on the wire as well as on
        // the screen.
        Assert.Equal("Syrup Queen", Sent(server.Requests.Last(r => r.Api == "user/name"))["user"]!["display_name"]!.GetValue<string>());

        ranking.closeButton!.Click();
        online.Game.Step();
        Assert.False(ranking.IsOpen);
        Assert.True(online.Game.Ui.Drag.SceneObject.ActiveSelf);
        // Opening, renaming and closing must not have started a game.
        Assert.Equal(GameState.Title, online.Game.GameScene!.State);
    }

    [Fact]
    public async Task A_player_ranked_below_the_best_hundred_finds_the_own_row_after_a_gap_with_the_rows_around_it()
    {
        await using var server = await OnlineGame.StartServer();
        // 150 others straight into the server's store, with even bests 300 down to 2 (no tie with the player's 61).
        var now = GameServer.Storage.GameStore.Now();
        for (var i = 0; i < 150; i++)
        {
            // The running number keeps the seeded accounts apart, and each gets one score: i = 0
            // gives 300, i = 149 gives 2.
            var made = await server.Store.EnterAsync(Guid.NewGuid().ToString("D"), "seed" + i, "unused", now, 0, null, CancellationToken.None);
            await server.Store.SubmitScoreAsync(made!.Value.AccountId, 300 - 2 * i, 1, now, CancellationToken.None);
        }
        using var online = new OnlineGame(OnlineGame.UrlOf(server));
        online.BootAndSettle();
        online.PlayGame(61);
        online.StepUntil(() => online.Online.Rank != null, "the rank");
        // The even bests from 300 down to 62 beat 61. That is (300 - 62) / 2 + 1 = 120 players, so
        // the rank is 121 among 150 + 1.
        Assert.Equal(new RankInfo(121, 151), online.Online.Rank);

        online.Game.Restart();
        online.BootAndSettle();
        var ranking = online.Game.Ui.Title.SceneObject.GetComponent<RankingUI>()!;
        ranking.Open();
        online.StepUntil(() => ranking.ShownRows > 0, "the ranking's rows");

        var shown = ranking.Shown.ToList();
        // 100 best rows and 11 around the player.
        Assert.Equal(111, shown.Count);
        Assert.Equal(("#1", "300"), (shown[0].Texts.Rank, shown[0].Texts.Score));
        // Index 99 is the seeded player with i = 99, and 300 - 2 * 99 = 102.
        Assert.Equal(("#100", "102"), (shown[99].Texts.Rank, shown[99].Texts.Score));
        Assert.True(ranking.gap!.ActiveSelf);
        // Ranks 116 to 126, five on each side of 121. They follow the hundredth row directly in
        // Shown, because the gap is an object of its own and not a row.
        Assert.Equal(Enumerable.Range(116, 11).Select(r => "#" + r), shown.Skip(100).Select(r => r.Texts.Rank));
        var self = Assert.Single(shown, r => r.IsSelf);
        Assert.Equal(("#121", "61"), (self.Texts.Rank, self.Texts.Score));
        Assert.EndsWith("#121 of 151", ranking.self!.Content);
    }

    [Fact]
    public void A_player_below_the_best_hundred_sees_them_then_a_gap_then_the_rows_around_the_own_marked()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        var ranking = game.Ui.Title.SceneObject.GetComponent<RankingUI>()!;
        // Offline the button stays hidden: the title looks as it always did.
        Assert.False(ranking.openButton!.SceneObject.ActiveSelf);
        // Ranks 148 to 158 surround the player at 153, again five on each side.
        var data = Answer(Enumerable.Range(1, 100), Enumerable.Range(148, 11), 153, 340);

        ranking.Open();
        ranking.Show(data);

        Assert.Equal(111, ranking.ShownRows);
        Assert.True(ranking.gap!.ActiveSelf);
        var shown = ranking.Shown.ToList();
        Assert.Equal("#100", shown[99].Texts.Rank);
        Assert.Equal("#148", shown[100].Texts.Rank);
        var self = Assert.Single(shown, r => r.IsSelf);
        Assert.Equal(("#153", "Player 153"), (self.Texts.Rank, self.Texts.Name));
        // The player's row has a fill of its own, and the first row shows the ordinary one.
        Assert.Equal(ranking.selfFill, self.Background!.Color);
        Assert.Equal(ranking.rowFill, shown[0].Background!.Color);
        Assert.EndsWith("#153 of 340", ranking.self!.Content);
        // The gap sits between rank 100 and rank 148, and the list is as tall as every row and the gap.
        var gapY = Engine.UI.RectTransform.Of(ranking.gap).AnchoredPosition.Y;
        // Y falls from row to row, so the lower row, rank 148, gives the low bound and rank 100
        // the high one.
        Assert.InRange(gapY, Engine.UI.RectTransform.Of(shown[100].SceneObject!).AnchoredPosition.Y, Engine.UI.RectTransform.Of(shown[99].SceneObject!).AnchoredPosition.Y);
        // 111 rows and a gap as tall as one row make 112 row heights.
        Assert.Equal(112 * ranking.rowHeight, ranking.list!.Content!.SizeDelta.Y);

        // A player within the best hundred sees no gap and no row twice.
        ranking.Show(Answer(Enumerable.Range(1, 8), Enumerable.Range(1, 8), 4, 8));
        // Both lists carry ranks 1 to 8, yet 8 rows appear and not 16. Showing new data also
        // replaces the 111 rows from before.
        Assert.Equal(8, ranking.ShownRows);
        Assert.False(ranking.gap.ActiveSelf);
        Assert.Equal("#4", Assert.Single(ranking.Shown, r => r.IsSelf).Texts.Rank);

        // A name the server would refuse is not sent: the editor stays open with the rule.
        ranking.BeginRename();
        Assert.True(ranking.nameEditor!.ActiveSelf);
        ranking.nameField!.Text = "   ";
        ranking.SubmitName();
        Assert.True(ranking.nameEditor.ActiveSelf);
        Assert.Equal(ranking.nameRuleText, ranking.status!.Content);
        Assert.True(ranking.status.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Parses the body of a request the server recorded.
    /// </summary>
    private static JsonNode Sent(GameServer.ServerRequest request) => JsonNode.Parse(request.Json!)!;

    /// <summary>A ranking/top answer's data as the server writes it, read the way the client reads it.</summary>
    private static RankingTop.ResponseBody.BasicData Answer(IEnumerable<int> top, IEnumerable<int> around, int self, int ranked)
    {
        // Builds one row for each rank. The score falls as the rank grows (rank 153 has 847), and
        // only the row whose rank equals self is marked.
        JsonArray Rows(IEnumerable<int> ranks) => new(ranks.Select(r => (JsonNode)new JsonObject
        {
            ["rank"] = r,
            ["display_name"] = "Player " + r,
            ["best_score"] = 1000 - r,
            ["is_self"] = r == self,
        }).ToArray());
        var json = new JsonObject
        {
            ["timestamp"] = 1,
            ["message"] = "",
            ["data"] = new JsonObject { ["top"] = Rows(top), ["around"] = Rows(around), ["self_rank"] = self, ["ranked"] = ranked },
        };
        // Going through JSON text makes the field names part of the test: one that the client's
        // record does not know would leave its value empty.
        return PlainJson.Deserialize<RankingTop.ResponseBody>(json.ToJsonString()).data!;
    }
}
