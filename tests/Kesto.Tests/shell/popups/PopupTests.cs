/*
 * Drives the popup service on a headless game with an empty scene. Reading OkPopup or YesNoPopup
 * from PopupManager opens a popup, so a test keeps the returned object, presses its buttons and
 * steps frames until it is gone. A button press runs ClosedEvent first and then the yes action if
 * there is one to run, while DeleteAll removes popups without either.
 */
using Engine.Core;

namespace Kesto.Tests;

public sealed class PopupTests
{
    /// <summary>
    /// Registers a scene that builds nothing, so popups have a running scene without any game
    /// content. The step lets it start; the caller disposes the game.
    /// </summary>
    private static HeadlessGame Game()
    {
        var game = new HeadlessGame(start: false);
        game.Engine.Scenes.Register("Empty", _ => { });
        game.Engine.Start("Empty");
        game.Step();
        return game;
    }

    [Fact]
    public void The_popup_canvas_follows_a_resized_window()
    {
        using var game = Game();
        game.Host.ResizeScreen(450, 1000);
        var scaler = PopupManager.Instance.GetComponent<Engine.UI.CanvasScaler>()!;
        game.Step();
        // Portrait 450 × 1000 matches the width (0) and landscape 1280 × 720 the height (1). The
        // value is updated on a frame, so a Step comes before each check.
        Assert.Equal(0f, scaler.MatchWidthOrHeight);

        game.Host.ResizeScreen(1280, 720);
        game.Step();
        Assert.Equal(1f, scaler.MatchWidthOrHeight);

        game.Host.ResizeScreen(720, 1400);
        game.Step();
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void Yes_runs_the_closed_event_before_the_yes_action_and_a_second_click_does_nothing()
    {
        using var game = Game();
        var calls = new List<string>();
        var popup = PopupManager.Instance.YesNoPopup;
        popup.Init("消しますか？", "消す", "やめる", () => calls.Add("yes"));
        popup.ClosedEvent = () => calls.Add("closed");
        game.Step();

        popup.YesButton!.Click();
        // A second click in the same frame and another after the popup is gone must both be
        // ignored.
        popup.YesButton.Click();
        game.Step(5);
        popup.YesButton.Click();

        Assert.Equal(["closed", "yes"], calls);
        Assert.True(popup.IsDestroyed);
        Assert.Equal(("消しますか？", "消す", "やめる"), (popup.MessageText!.Content, popup.YesButtonText!.Content, popup.NoButtonText!.Content));
    }

    [Fact]
    public void No_runs_only_the_closed_event()
    {
        using var game = Game();
        var calls = new List<string>();
        var popup = PopupManager.Instance.YesNoPopup;
        // The yes action is supplied only so that a wrong call would show up in the list.
        popup.Init("?", () => calls.Add("yes"));
        popup.ClosedEvent = () => calls.Add("closed");
        game.Step();

        popup.CloseButton!.Click();
        game.Step();

        Assert.Equal(["closed"], calls);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void An_OK_popup_shows_its_message_under_the_holder_and_closes_with_its_button()
    {
        using var game = Game();
        var popup = PopupManager.Instance.OkPopup;
        popup.Init("<color=red>通信エラー</color>");
        game.Step();
        Assert.Same(PopupManager.Instance.popupHolderTr!.Transform, popup.Transform.Parent);
        // Content keeps the colour markup as written.
        Assert.Equal("<color=red>通信エラー</color>", popup.MessageText!.Content);
        Assert.True(popup.SceneObject.ActiveInHierarchy);

        popup.CloseButton!.Click();
        game.Step();

        Assert.Empty(PopupManager.Instance.OpenPopups);
    }

    [Fact]
    public void Delete_all_removes_every_popup_without_their_closed_events_and_the_service_stays()
    {
        using var game = Game();
        var service = PopupManager.Instance;
        var closed = 0;
        // These two reads leave two popups open, and either closed event would raise the counter.
        service.OkPopup.ClosedEvent = () => closed++;
        service.YesNoPopup.ClosedEvent = () => closed++;
        game.Step();
        Assert.Equal(2, service.OpenPopups.Count());

        service.DeleteAll();
        game.Step();

        Assert.Empty(service.OpenPopups);
        Assert.Equal(0, closed);
        // Only the popups go: the same persistent service instance remains and can open new ones.
        Assert.Same(service, PopupManager.Instance);
        Assert.True(service.SceneObject.IsPersistent);
    }

    [Fact]
    public void A_failing_closed_event_is_logged_and_the_popup_still_goes()
    {
        using var game = Game();
        var popup = PopupManager.Instance.OkPopup;
        // If this exception escaped the button handling, the popup would stay open, so it has to
        // end up in the log instead.
        popup.ClosedEvent = () => throw new InvalidOperationException("closed failed");
        game.Step();

        popup.CloseButton!.Click();
        game.Step();

        Assert.True(popup.IsDestroyed);
        Assert.Contains(game.Lines.Messages(), m => m.Contains("closed failed", StringComparison.Ordinal));
    }
}
