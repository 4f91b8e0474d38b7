/*
 * Tests the loading view apart from real scene changes: the text of its dots, the length of a
 * timed run and what happens when the view is destroyed midway. The timing tests use a game that
 * has not started, build the view directly and step frames by hand, so that frame counts are
 * exact. One test starts the game normally to check the shipped settings.
 */
using System.Numerics;
using System.Reactive.Linq;
using Engine.Core;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Kesto.Tests;

public sealed class LoadingViewTests
{
    /// <summary>
    /// Zero and negative counts give an empty text, not an error.
    /// </summary>
    [Theory]
    [InlineData(3, "...")]
    [InlineData(1, ".")]
    [InlineData(0, "")]
    [InlineData(-2, "")]
    public void Point_count_gives_that_many_dots(int count, string text)
    {
        Assert.Equal(text, LoadingView.GetPointCountToString(count));
    }

    [Fact]
    public void Timed_loading_cycles_the_dots_six_times_and_hides_at_three_seconds()
    {
        using var game = new HeadlessGame(start: false);
        var view = LoadingViewTemplate.Build(new SceneObject("Loader").Transform, new SceneLoaderSettings(), null);
        var cover = view.SceneObject.Transform.Find("Cover")!.SceneObject.GetComponent<Image>()!;
        var word = view.SceneObject.Transform.Find("Cover/LoadingText")!.SceneObject.GetComponent<Text>()!;
        Assert.False(cover.IsActiveAndEnabled);
        var texts = new List<string>();
        var endedAt = new List<int>();
        var completed = false;
        view.ShowLoading(3f).Subscribe(_ => endedAt.Add(game.Engine.Time.FrameCount), () => completed = true);
        Assert.True(view.IsShowing);
        // What the player sees: an opaque cover over the whole canvas, the word and the label of the dots.
        Assert.True(cover.IsActiveAndEnabled);
        Assert.Equal(1f, cover.Color.A);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (cover.RectTransform.AnchorMin, cover.RectTransform.AnchorMax, cover.RectTransform.SizeDelta));
        Assert.Equal("loading", word.Content);
        var dots = view.loadingAnimationText!;
        texts.Add(dots.Content);
        var startFrame = game.Engine.Time.FrameCount;
        // Stops at the first emission; the limit of 400 keeps a view that never finishes from
        // hanging the test.
        for (var i = 0; i < 400 && endedAt.Count == 0; i++)
        {
            game.Step();
            // Only changes are recorded, so the list shows the order of the texts and not their
            // length. Six texts in 180 frames average 30 frames, or half a second, each.
            if (dots.Content != texts[^1])
                texts.Add(dots.Content);
        }
        Assert.Equal(new[] { "..", "...", ".", "..", "...", "." }, texts);
        // 3 s at 60 frames a second gives 180 frames.
        Assert.Equal(180, endedAt.Single() - startFrame);
        Assert.True(completed);
        Assert.False(view.IsShowing);
        Assert.False(cover.IsActiveAndEnabled);
    }

    [Fact]
    public void The_shipped_content_leaves_the_view_off_and_builds_it_hidden()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        var loader = SceneLoader.Instance!;
        Assert.False(loader.shouldLoading);
        Assert.NotNull(loader.loadingView!.loadingAnimationText);
        Assert.False(loader.loadingView.IsShowing);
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
        // The view goes after 10 of its 60 frames; the 120 that follow run well past the moment it
        // would have reported the end.
        SceneObject.Destroy(obj);
        game.Step(120);
        Assert.False(emitted);
    }
}
