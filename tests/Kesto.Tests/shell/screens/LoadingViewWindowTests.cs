/*
 * Runs the game in a real window with the loading view switched on or off and judges the saved
 * picture. A HeadlessGame first prepares the content folder with the wanted loader settings, then
 * a WindowHost runs on the same folders. While frames are drawn, the places of the two labels are
 * noted; after the window has closed, the picture is compared with the cover's colour and searched
 * for lit text at those places.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI.Typography;

namespace Kesto.Tests;

/// <summary>
/// xUnit does not run tests of the same collection in parallel, so window tests that share this
/// name take turns.
/// </summary>
[Collection("Window")]
public sealed class LoadingViewWindowTests
{
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_change_with_the_view_on_covers_the_screen_with_the_word_and_its_dots(bool shouldLoading)
    {
        WindowTest.SkipWithoutDisplay();
        using var game = new HeadlessGame(start: false, editContent: root => File.WriteAllText(
            Path.Combine(root, "Resources", "SceneLoader.json"),
            $$"""{"shouldLoading":{{(shouldLoading ? "true" : "false")}},"loadingTime":3.0,"loadingSceneList":[1]}"""));
        // The headless host is needed only for its folders; it is closed and the static state
        // cleared before the window host starts an engine of its own.
        game.Host.Dispose();
        HeadlessGame.ResetStatics();
        var shot = Path.Combine(game.Root, "loading.png");
        Rect word = default, dots = default;
        var shown = false;
        using (var host = new WindowHost(new EngineOptions { DataDir = game.DataDir, ContentRoot = game.ContentRoot, Seed = 1 },
                   new WindowHostOptions { Title = "Loading view test" }))
        {
            KestoApp.Start(host.Engine, new LaunchOptions());
            host.Draw += _ =>
            {
                // Frames without a visible view leave the noted areas as they were, so the last
                // frame that showed it counts. The areas are read here because the host is gone by
                // the time the picture is examined.
                if (SceneLoader.Instance?.loadingView is not { IsShowing: true } view)
                    return;
                shown = true;
                dots = view.loadingAnimationText!.RectTransform.ScreenRect;
                word = view.SceneObject.Transform.Find("Cover/LoadingText")!.SceneObject.GetComponent<Text>()!.RectTransform.ScreenRect;
            };
            // At 60 frames a second, 40 frames take about 0.67 s, well within the 3 s loading
            // time, so the view is still up in the picture.
            host.Run(40, shot);
        }

        var picture = Texture2D.LoadPng(shot);
        var cover = Color.FromBytes(41, 26, 15);
        // Points spread over the screen above the banner strip at the bottom.
        var points = new[] { new Vector2(0.1f, 0.3f), new Vector2(0.9f, 0.3f), new Vector2(0.5f, 0.25f), new Vector2(0.2f, 0.9f), new Vector2(0.8f, 0.95f) }
            .Select(p => Pixel(picture, new Vector2(p.X * picture.Width, p.Y * picture.Height))).ToList();
        Assert.Equal(shouldLoading, shown);
        if (!shouldLoading)
        {
            // The shipped setting: the title screen, never the cover.
            Assert.Contains(points, p => !Near(p, cover));
            return;
        }
        Assert.All(points, p => Assert.True(Near(p, cover), $"the cover fills the screen, saw {p}"));
        Assert.True(Lit(picture, word) > 300, $"the word lights its label ({Lit(picture, word)} pixels in {word})");
        Assert.True(Lit(picture, dots) > 30, $"the dots light their label ({Lit(picture, dots)} pixels in {dots})");
    }

    /// <summary>
    /// Clamping keeps points on the edge inside the picture: with a height of 800, y = 0 reads row
    /// 799, and y = 800 would give row -1 and reads row 0.
    /// </summary>
    private static Color Pixel(Texture2D picture, Vector2 screen) =>
        // Screen pixels count from the bottom; the picture's rows from the top.
        picture.GetPixel(Math.Clamp((int)screen.X, 0, picture.Width - 1), Math.Clamp(picture.Height - 1 - (int)screen.Y, 0, picture.Height - 1));

    /// <summary>
    /// Counts pixels bright in both red and green; blue is ignored. The cover, at about 0.16 red
    /// and 0.10 green, never counts, and an empty area gives 0.
    /// </summary>
    private static int Lit(Texture2D picture, Rect area)
    {
        var n = 0;
        for (var y = (int)area.YMin; y < (int)area.YMax; y++)
            for (var x = (int)area.XMin; x < (int)area.XMax; x++)
                if (Pixel(picture, new Vector2(x, y)) is { R: > 0.8f, G: > 0.8f })
                    n++;
        return n;
    }

    /// <summary>
    /// Allows about 13 of 255 steps per channel and ignores alpha.
    /// </summary>
    private static bool Near(Color p, Color expected) =>
        Math.Abs(p.R - expected.R) < 0.05f && Math.Abs(p.G - expected.G) < 0.05f && Math.Abs(p.B - expected.B) < 0.05f;
}
