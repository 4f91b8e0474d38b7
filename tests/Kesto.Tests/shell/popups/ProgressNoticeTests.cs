/*
 * Checks that a store which cannot keep changes on disk leads to exactly one notice among the open
 * popups at the title, while a working store leads to none.
 */
namespace Kesto.Tests.shell;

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

        // The store file's place is taken by a folder: the store can only live in memory.
        game.Host.Dispose();
        foreach (var file in Directory.GetFiles(game.DataDir, "device.db*"))
            File.Delete(file);
        Directory.CreateDirectory(Path.Combine(game.DataDir, "device.db"));
        game.Restart();
        game.BootToTitle();

        Assert.False(Engine.Core.GameEngine.Current.Store.KeepsChanges);
        // Comparing with a one-element list checks the wording and rules out a repeated notice.
        Assert.Equal([ProgressNotice.Message], Notices());
    }
}
