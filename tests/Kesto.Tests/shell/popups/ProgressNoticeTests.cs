namespace Kesto.Tests;

public sealed class ProgressNoticeTests
{
    private static string[] Notices() =>
        PopupManager.Instance.OpenPopups.OfType<OkPopup>().Select(p => p.MessageText?.Content ?? "").ToArray();

    [Fact]
    public void A_store_that_keeps_nothing_is_told_to_the_player_once_over_the_title()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        Assert.Empty(Notices());

        RestartWithoutAStore(game);
        game.BootToTitle();

        Assert.False(Engine.Core.GameEngine.Current.Store.KeepsChanges);
        Assert.Equal([ProgressNotice.Message], Notices());
    }

    [Fact]
    public void The_bot_presses_the_notices_ok_and_plays()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        RestartWithoutAStore(game);
        var scene = game.BootToTitle();
        Assert.Equal([ProgressNotice.Message], Notices());

        AutoplayBot.Create(new AutoplaySkill { playsDish = false }, 7);

        game.StepUntil(() => scene.State == GameState.Main, 240, "the bot's game past the notice");
        Assert.Empty(Notices());
    }

    // The store file's place is taken by a folder: the store can only live in memory.
    private static void RestartWithoutAStore(HeadlessGame game)
    {
        game.Host.Dispose();
        foreach (var file in Directory.GetFiles(game.DataDir, "device.db*"))
            File.Delete(file);
        Directory.CreateDirectory(Path.Combine(game.DataDir, "device.db"));
        game.Restart();
    }
}
