/*
 * Checks the dots LoadingView draws and the life of its timed loading, counted in engine frames.
 */
using System.Reactive.Linq;
using Engine.Core;

namespace Kesto.Tests;

public sealed class LoadingViewTests
{
    [Theory]
    [InlineData(3, "...")]
    [InlineData(1, ".")]
    [InlineData(0, "")]
    [InlineData(-2, "")]
    public void Point_count_gives_that_many_dots(int count, string text)
    {
        // Zero and negative counts both give an empty string.
        Assert.Equal(text, LoadingView.GetPointCountToString(count));
    }

    [Fact]
    public void Timed_loading_cycles_the_dots_six_times_and_hides_at_three_seconds()
    {
        using var game = new HeadlessGame(start: false);
        var obj = new SceneObject("LoadingView");
        var view = obj.AddComponent<LoadingView>();
        view.HideLoading();
        var texts = new List<string>();
        var endedAt = new List<int>();
        var completed = false;
        view.ShowLoading(3f).Subscribe(_ => endedAt.Add(game.Engine.Time.FrameCount), () => completed = true);
        Assert.True(view.IsShowing);
        texts.Add(view.AnimationText);
        var startFrame = game.Engine.Time.FrameCount;
        // The limit of 400 frames ends the loop even if the loading never does. A text is recorded
        // only when it changes.
        for (var i = 0; i < 400 && endedAt.Count == 0; i++)
        {
            game.Step();
            if (view.AnimationText != texts[^1])
                texts.Add(view.AnimationText);
        }
        // Six texts over three seconds means a change each half second, starting from two dots.
        Assert.Equal(new[] { "..", "...", ".", "..", "...", "." }, texts);
        // Three seconds take 180 frames, so one frame is a sixtieth of a second.
        Assert.Equal(180, endedAt.Single() - startFrame);
        Assert.True(completed);
        Assert.False(view.IsShowing);
    }

    [Fact]
    public void Timed_loading_stops_with_the_view()
    {
        using var game = new HeadlessGame(start: false);
        var obj = new SceneObject("LoadingView");
        var view = obj.AddComponent<LoadingView>();
        var emitted = false;
        view.ShowLoading(1f).Subscribe(_ => emitted = true);
        game.Step(10);
        SceneObject.Destroy(obj);
        // With the 10 frames before, this makes 130, well past the 60 that one second takes, so a
        // surviving timer would have fired.
        game.Step(120);
        Assert.False(emitted);
    }
}
