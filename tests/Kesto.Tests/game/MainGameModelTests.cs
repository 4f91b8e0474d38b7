/*
 * Drives MainGameModel and PlayModel directly to check counting, levels, the end of play, the
 * choice of stage row and the analytics sent. Each test first builds a game with ModelGame,
 * because the models read the save record and stage table through static instances. MainGameModel
 * then needs Initialize and StartGame before it can count, while a PlayModel works as soon as it
 * is constructed. Results are read from the models, the save and the game's log lines.
 */
using Engine.Diagnostics;

namespace Kesto.Tests;

public sealed class MainGameModelTests
{
    /// <summary>A game without the app running: the model, the save record and the content's stage table.</summary>
    private static HeadlessGame ModelGame(string? debugConfig = null) =>
        new(start: false, options: new LaunchOptions { Headless = true, Debug = debugConfig != null }, editContent: root =>
        {
            // A config replaces DebugConfig.json and also turns on the Debug launch option; with
            // null, neither happens.
            if (debugConfig != null)
                File.WriteAllText(Path.Combine(root, "Resources", "DebugConfig.json"), debugConfig);
        });

    /// <summary>
    /// Levels rise when the total reaches a multiple of ten, and the start count is part of that
    /// total: from 7, two more make 9 and change nothing, a third makes 10, and thirteen make 20
    /// for two rises.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 0)]
    [InlineData(0, 10, 1)]
    [InlineData(0, 11, 1)]
    [InlineData(0, 19, 1)]
    [InlineData(0, 20, 2)]
    [InlineData(0, 30, 3)]
    [InlineData(7, 2, 0)]
    [InlineData(7, 3, 1)]
    [InlineData(7, 13, 2)]
    public void Every_tenth_count_raises_the_level_by_one(int startCount, int stacked, int levelUps)
    {
        using var game = ModelGame(startCount == 0 ? null : $$"""{"isOn":true,"startCount":{{startCount}}}""");
        var model = MainGameModel.Instance;
        model.Initialize();
        var raised = 0;
        using var _ = model.OnLevelupAsObservable().Subscribe(_ => raised++);
        // Play is set by StartGame. Subscribing before it means that a level-up raised by the
        // start itself would be counted too.
        model.StartGame();
        Assert.Equal(startCount, model.Play!.Count);
        for (var i = 0; i < stacked; i++)
            model.AddCount();
        // The level starts at 1, so 30 counts give level 4 after 3 events; the save must hold the
        // same level.
        Assert.Equal((1 + levelUps, levelUps), (model.Level, raised));
        Assert.Equal(1 + levelUps, GameManager.Instance.UserSaveData.Level);
    }

    [Fact]
    public void Level_clear_reports_the_level_before_it_rises()
    {
        using var game = ModelGame();
        var save = GameManager.Instance.UserSaveData;
        // The saved level must be in place before the model starts, as play goes on from it: ten
        // counts take 4 to 5, yet the reports say 004.
        save.SetLevel(4);
        save.Save();
        EventAnalyticsManager.Initialize();
        ProgressionAnalyticsManager.Initialize();
        // The first service becomes ready on a worker thread; events before that are dropped.
        Assert.True(SpinWait.SpinUntil(() => EventAnalyticsManager.IsInitialized, TimeSpan.FromSeconds(10)));
        var model = MainGameModel.Instance;
        model.Initialize();
        model.StartGame();
        for (var i = 0; i < 10; i++)
            model.AddCount();
        Assert.Equal(5, model.Level);
        // The order of the lines is checked too; app_open is left out because it does not belong
        // to the level clear.
        Assert.Equal(
            new[]
            {
                "ProgressionAnalytics: design ClearLevel",
                "ProgressionAnalytics: progression Complete 004",
                "EventAnalytics: GameScene ClearLevel=004",
            },
            game.Lines.Messages().Where(m => m.Contains("Analytics: ", StringComparison.Ordinal) && !m.Contains("app_open", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Sending too early must neither throw nor log. The text "Analytics: " ends both services'
    /// prefixes, so one search covers both.
    /// </summary>
    [Fact]
    public void Analytics_before_initialization_are_dropped()
    {
        using var game = ModelGame();
        // No boot scene ran, so neither service is initialized.
        ProgressionAnalyticsManager.SendClearLevel(3);
        EventAnalyticsManager.SendPancakeCount(12);
        Assert.DoesNotContain(game.Lines.Messages(), m => m.Contains("Analytics: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Operations_before_a_game_fail_clearly()
    {
        using var game = ModelGame();
        Assert.Throws<InvalidOperationException>(() => MainGameModel.Instance.AddCount());
        Assert.Throws<InvalidOperationException>(() => MainGameModel.Instance.EndGame());
    }

    [Fact]
    public void Play_ends_once_and_keeps_the_greatest_tower_height()
    {
        using var game = ModelGame();
        // The game above must exist first, since a new PlayModel picks its stage row from the
        // loaded table.
        var play = new PlayModel();
        var ends = 0;
        var completed = false;
        // Both the value and the completion are watched: the second Failed must not raise another
        // end.
        using var _ = play.OnEndAsObservable().Subscribe(_ => ends++, () => completed = true);
        play.SetTowerHeight(2f);
        play.SetTowerHeight(1f);
        Assert.Equal(2f, play.TowerHeight);
        play.Failed();
        play.Failed();
        Assert.Equal((1, true, GameResult.Failed), (ends, completed, play.Result));
    }

    [Fact]
    public void Each_count_picks_the_row_that_holds_it_as_the_game_goes_on()
    {
        using var game = ModelGame();
        var table = MasterDataManager.Instance.StageMaster;
        var play = new PlayModel();
        Assert.Equal(1, play.Master.Id);
        for (var count = 1; count <= 12; count++)
        {
            play.AddCount();
            Assert.True(IntMinMaxParam.IsIn(play.Master.Count, count), $"count {count} drove row {play.Master.Id} ({play.Master.Count})");
        }
        // If counts 1 to 12 all stayed in the first row, the loop would prove nothing about
        // changing rows.
        Assert.NotEqual(1, play.Master.Id);
        Assert.Same(table.GetParam(12), play.Master);
    }

    /// <summary>
    /// A new play at count 0 would otherwise take row 1, so row 4 can come only from the config.
    /// </summary>
    [Fact]
    public void Fixed_stage_id_forces_its_row()
    {
        using var game = ModelGame("""{"isOn":true,"fixedStageId":4}""");
        var play = new PlayModel();
        Assert.Equal(4, play.Master.Id);
        Assert.Empty(game.Lines.Messages(LogLevel.Error));
    }

    /// <summary>
    /// An unknown id is not fatal: exactly one error is logged and the row for count 0 is used.
    /// </summary>
    [Fact]
    public void Fixed_stage_id_without_a_row_is_logged_and_the_count_picks()
    {
        using var game = ModelGame("""{"isOn":true,"fixedStageId":99}""");
        var play = new PlayModel();
        Assert.Equal(1, play.Master.Id);
        Assert.Equal(new[] { "StageId:99 is not found." }, game.Lines.Messages(LogLevel.Error));
    }
}
