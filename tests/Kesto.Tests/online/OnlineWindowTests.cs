/*
 * Draws the rank badge, the ranking list and the unreachable message in a real window and checks
 * them in saved screenshots. A HeadlessGame supplies the folders, and its own host is disposed
 * before a window host opens on them. Work inside the window goes through the Draw event, which
 * acts once the awaited state is reached and records texts and screen rectangles. After the run
 * the test counts pixels of an expected colour inside those rectangles.
 */
using TestServers;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using GameServer;

namespace Kesto.Tests;

/// <summary>The online parts on screen, in a real window against the reference server: the rank on the result card
/// and the ranking screen with the player's row marked.</summary>
/// <remarks>Set KESTO_TEST_SHOTS to a folder to keep the pictures.</remarks>
[Collection("Window")]
public sealed class OnlineWindowTests
{
    /// <summary>
    /// Three other players leave 31, 12 and 24 on the server. The player's 18 gives the order 31,
    /// 24, 18, 12, so the card must read third of four.
    /// </summary>
    [SkippableFact]
    public async Task The_result_card_shows_the_rank_and_the_ranking_marks_the_players_row()
    {
        WindowTest.SkipWithoutDisplay();
        await using var server = await OnlineGame.StartServer();
        var url = OnlineGame.UrlOf(server);
        foreach (var best in new[] { 31, 12, 24 })
        {
            // Disposed at the end of each pass, so one game at a time uses the process-wide
            // managers.
            using var other = new OnlineGame(url);
            other.BootAndSettle();
            other.PlayGame(best);
            other.StepUntil(() => other.Online.Rank != null, "another player's rank");
        }

        using var game = new HeadlessGame(start: false);
        // The headless host and the static state have to go before the window opens, since the
        // managers are shared by the whole process and the window needs the game started afresh.
        game.Host.Dispose();
        HeadlessGame.ResetStatics();
        var resultShot = Path.Combine(game.Root, "result.png");
        var rankingShot = Path.Combine(game.Root, "ranking.png");
        // Filled by the Draw handlers and read after the run; a rectangle left at its default
        // means the part never appeared.
        Rect rankRect = default, selfRowRect = default;
        string rankText = "";
        var options = new LaunchOptions { GameServer = url };

        // The result card: a game of 18, which ranks third of four.
        using (var host = Open(game))
        {
            KestoApp.Start(host.Engine, options);
            // No interstitial over the card, as the debug console's hide-adverts option gives.
            MainGameModel.IsHideBanner = true;
            // Draw fires again and again, so this flag keeps the game from being played more than
            // once.
            var played = false;
            host.Draw += _ =>
            {
                var scene = game.GameScene;
                // Waits for the login as well as the title, so that the best can be submitted as
                // soon as the game ends.
                if (scene?.State == GameState.Title && OnlineManager.Instance.State == OnlineManager.Link.Online && !played)
                {
                    played = true;
                    scene.ChangeState(GameState.Main);
                    // Reports 18 landings directly instead of dropping pancakes, then fails the
                    // game to reach the result.
                    for (var i = 0; i < 18; i++)
                        scene.fallObjectManager!.ReportFirstConnect(scene.dish!.Transform.Position.Y + 0.2f);
                    MainGameModel.Instance.Play!.Failed();
                }
                if (scene?.State == GameState.Result && game.Ui.Result.SceneObject.GetComponentInChildren<ResultRankUI>() is { IsShown: true } rank)
                {
                    // Overwritten on each draw while the card is shown, so the last values fit the
                    // picture taken at the end, after any movement of the card.
                    rankText = rank.label!.Content;
                    rankRect = Engine.UI.RectTransform.Of(rank.badge!).ScreenRect;
                }
            };
            host.Run(420, resultShot);
        }
        Keep(resultShot);
        Assert.Equal("#3 of 4", rankText);
        var result = Texture2D.LoadPng(resultShot);
        // A third of the area is asked for, not all of it, because the label covers part of the
        // badge.
        Assert.True(Count(result, rankRect, Hex("#F08A24")) > rankRect.Width * rankRect.Height / 3, $"the rank's orange badge shows in {rankRect}");

        // The ranking screen on the next run's title.
        HeadlessGame.ResetStatics();
        using (var host = Open(game))
        {
            KestoApp.Start(host.Engine, options);
            var opened = false;
            host.Draw += _ =>
            {
                var ranking = game.GameScene?.State == GameState.Title ? game.Ui.Title.SceneObject.GetComponent<RankingUI>() : null;
                if (ranking == null)
                    return;
                if (!opened && OnlineManager.Instance.State == OnlineManager.Link.Online)
                {
                    opened = true;
                    ranking.openButton!.Click();
                }
                // The rows arrive some time after the click, so the search is repeated on each
                // draw and finds nothing until then.
                if (ranking.Shown.FirstOrDefault(r => r.IsSelf) is { SceneObject: { } row })
                    selfRowRect = Engine.UI.RectTransform.Of(row).ScreenRect;
            };
            host.Run(300, rankingShot);
        }
        Keep(rankingShot);
        Assert.NotEqual(default, selfRowRect);
        var ranking = Texture2D.LoadPng(rankingShot);
        // The inset of 30 at each side and 6 at top and bottom keeps the row's edges out of the
        // count.
        var inner = new Rect(selfRowRect.XMin + 30, selfRowRect.YMin + 6, selfRowRect.Width - 60, selfRowRect.Height - 12);
        Assert.True(Count(ranking, inner, Hex("#E0473C")) > inner.Width * inner.Height / 3, $"the player's row is marked red in {selfRowRect}");
    }

    /// <summary>
    /// Runs in a tall and a wide window, because the card has to fit both shapes.
    /// </summary>
    [SkippableTheory]
    [InlineData(450, 800)]
    [InlineData(1280, 720)]
    public void The_ranking_says_plainly_when_the_server_cannot_be_reached(int width, int height)
    {
        WindowTest.SkipWithoutDisplay();
        using var game = new HeadlessGame(start: false);
        game.Host.Dispose();
        HeadlessGame.ResetStatics();
        var shot = Path.Combine(game.Root, $"unreachable-{width}x{height}.png");
        Rect statusRect = default, cardRect = default;
        string status = "";
        using var down = new RefusingPort();
        using (var host = Open(game, width, height))
        {
            KestoApp.Start(host.Engine, new LaunchOptions { GameServer = OnlineGame.UrlOf(down.Port) });
            var opened = false;
            host.Draw += _ =>
            {
                var ranking = game.GameScene?.State == GameState.Title ? game.Ui.Title.SceneObject.GetComponent<RankingUI>() : null;
                // The button may be missing or inactive while the game starts; clicking waits
                // until it can be used.
                if (ranking?.openButton is not { } button || !button.SceneObject.ActiveSelf)
                    return;
                if (!opened)
                {
                    opened = true;
                    button.Click();
                }
                // Read on each draw, so the loading text is replaced by the final message before
                // the check.
                status = ranking.status!.Content;
                statusRect = ranking.status.RectTransform.ScreenRect;
                cardRect = ranking.status.RectTransform.Parent!.ScreenRect;
            };
            host.Run(240, shot);
        }
        Keep(shot);
        Assert.Equal("Cannot reach the game server.", status);
        var picture = Texture2D.LoadPng(shot);
        // Letters are thin and fill little of the rectangle, so a fixed number of pixels is asked
        // for, not a share of the area.
        Assert.True(Count(picture, statusRect, Hex("#8C5A33")) > 150, $"the status line's letters show in {statusRect}");
        // The whole card is on the screen, in a tall window and in a wide one.
        Assert.True(cardRect.XMin >= 0 && cardRect.YMin >= 0 && cardRect.XMax <= width && cardRect.YMax <= height, $"the card {cardRect} fits {width}x{height}");
    }

    /// <summary>
    /// Uses the data and content folders of the given game, so windows opened for the same game
    /// share its account and save record. The seed is fixed to make runs repeatable.
    /// </summary>
    private static WindowHost Open(HeadlessGame game, int width = 450, int height = 800) =>
        new(new EngineOptions { App = KestoApp.Identity, DataDir = game.DataDir, ContentRoot = game.ContentRoot, Seed = 1 },
            new WindowHostOptions { Title = "Online window test", Width = width, Height = height });

    /// <summary>
    /// A mistyped colour throws here instead of giving a colour that matches nothing.
    /// </summary>
    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new FormatException(text);

    /// <summary>
    /// Counts the pixels whose red, green and blue each lie within 0.08 of the wanted colour, about
    /// 20 steps of 255, which allows for smoothing; alpha is ignored. In a picture 800 high, screen
    /// row 0 is picture row 799. Coordinates outside the picture are clamped, so they count the
    /// nearest edge pixel again.
    /// </summary>
    private static int Count(Texture2D picture, Rect area, Color colour)
    {
        var n = 0;
        for (var y = (int)area.YMin; y < (int)area.YMax; y++)
            for (var x = (int)area.XMin; x < (int)area.XMax; x++)
            {
                // Screen pixels count from the bottom; the picture's rows from the top.
                var p = picture.GetPixel(Math.Clamp(x, 0, picture.Width - 1), Math.Clamp(picture.Height - 1 - y, 0, picture.Height - 1));
                if (Math.Abs(p.R - colour.R) < 0.08f && Math.Abs(p.G - colour.G) < 0.08f && Math.Abs(p.B - colour.B) < 0.08f)
                    n++;
            }
        return n;
    }

    /// <summary>
    /// Does nothing when the variable is unset or empty. Otherwise it creates the folder if needed
    /// and overwrites pictures of the same name from an earlier run.
    /// </summary>
    private static void Keep(params string[] shots)
    {
        if (Environment.GetEnvironmentVariable("KESTO_TEST_SHOTS") is not { Length: > 0 } folder)
            return;
        Directory.CreateDirectory(folder);
        foreach (var shot in shots)
            File.Copy(shot, Path.Combine(folder, "online-" + Path.GetFileName(shot)), true);
    }
}
