using Engine.Core;
using Engine.UI;
using Sdk.DebugConsole;

namespace Kesto.Tests;

/// <summary>The debug console fitted to the screen in the running game.</summary>
public sealed class DevConsoleLayoutTests
{
    [Theory]
    // Narrower than the 432 × 768 reference: the width is matched; wider: the height.
    [InlineData(450, 1100, 0f)]
    [InlineData(1280, 720, 1f)]
    public void The_console_keeps_its_whole_layout_in_a_window_of_any_shape(int width, int height, float match)
    {
        using var game = new HeadlessGame(options: new LaunchOptions { Headless = true, Debug = true });
        game.BootToTitle();
        DevConsole.ShowPanel();
        game.Host.ResizeScreen(width, height);

        game.Step();

        var scalers = SceneObject.Find(DevConsole.RootObjectName)!.GetComponentsInChildren<CanvasScaler>();
        Assert.Equal(2, scalers.Count);
        Assert.All(scalers, s => Assert.Equal(match, s.MatchWidthOrHeight));
        var trigger = RectTransform.Of(SceneObject.Find(DevConsole.TriggerContainerName)!).ScreenRect;
        Assert.InRange(trigger.Width, 60f, 90f);
    }
}
