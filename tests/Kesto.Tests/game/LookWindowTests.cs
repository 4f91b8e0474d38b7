using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Kesto.Tests;

[Collection("Window")]
public sealed class LookWindowTests
{
    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
    private static Color Pixel(Texture2D picture, Vector2 screen) =>
        // Screen pixels count from the bottom; the picture's rows from the top.
        picture.GetPixel(Math.Clamp((int)screen.X, 0, picture.Width - 1), Math.Clamp(picture.Height - 1 - (int)screen.Y, 0, picture.Height - 1));

    [SkippableTheory]
    // The matcha top is green where the plain one is golden brown; the night city's sky is deep blue where the kitchen's is cream.
    [InlineData("matcha", "city", true)]
    [InlineData("plain", "kitchen", false)]
    public void The_window_draws_the_chosen_look_on_the_pancakes_and_the_chosen_backdrop_behind_them(string look, string backdrop, bool matchaAtNight)
    {
        WindowTest.SkipWithoutDisplay();
        // A perfect landing's ring flashes over the stack for a moment; clear here, so the tops show their own colour.
        using var game = new HeadlessGame(editContent: root => HeadlessGame.SetLayoutValue(root, "perfectRingColor", "#FFFFFF00"));
        game.BootToTitle();
        game.WaitForLooks();
        var save = GameManager.Instance.UserSaveData;
        save.SetBestScore(500);
        save.SetUnlocks([], 12);
        Assert.True(LookCatalog.Instance.Choose(look, backdrop));
        game.Engine.Store.Flush();
        game.Host.Dispose();
        HeadlessGame.ResetStatics();

        var shot = Path.Combine(game.Root, "look.png");
        var pancakeTops = new List<Vector2>();
        using (var host = new WindowHost(new EngineOptions { App = KestoApp.Identity, DataDir = game.DataDir, ContentRoot = game.ContentRoot, Seed = 1 },
                   // Fixed steps: the frame read below then shows the same game however loaded the machine is.
                   new WindowHostOptions { Title = "Look test", FixedStep = GameTime.FixedDeltaTime }))
        {
            KestoApp.Start(host.Engine, new LaunchOptions { Autoplay = true });
            host.Draw += engine =>
            {
                if (host.FramesRun != 419 || SceneObject.FindAll<CameraManager>().FirstOrDefault()?.mainCamera is not { } camera
                    || SceneObject.FindAll<FryingPanController>().FirstOrDefault() is not { } pan)
                    return;
                // The newest pancake below the pan: nothing lies on its top, which faces the camera. Five points across its middle.
                var newest = SceneObject.FindAll<FallObjectController>()
                    .Select(p => p.SceneObject.Transform.Find("Visual")?.Find("Top"))
                    .Where(t => t != null && t.Position.Y < pan.Transform.Position.Y - 1f)
                    .MaxBy(t => t!.Position.Y);
                if (newest == null)
                    return;
                foreach (var dx in new[] { -0.3f, -0.15f, 0f, 0.15f, 0.3f })
                {
                    var p = camera.WorldToScreen(newest.Position + Vector3.Transform(new Vector3(dx, 0.03f, 0f), newest.Rotation));
                    if (p.Z > 0f)
                        pancakeTops.Add(new Vector2(p.X, p.Y));
                }
            };
            host.Run(420, shot);
        }

        var picture = Texture2D.LoadPng(shot);
        Assert.NotEmpty(pancakeTops);
        var tops = pancakeTops.Select(p => Pixel(picture, p)).ToList();
        // Green over red, whatever the light: lighting scales the channels together. Most of the five points are enough,
        // as a label of the screen may cover one.
        var green = tops.Count(c => c.G > c.R + 0.05f);
        var golden = tops.Count(c => c.R > c.G + 0.1f);
        var sky = Pixel(picture, new Vector2(picture.Width * 0.03f, picture.Height * 0.55f));
        if (matchaAtNight)
        {
            Assert.True(green > tops.Count / 2, $"the matcha top is green: {string.Join(", ", tops)}");
            Assert.True(sky.B > sky.R + 0.1f && Luminance(sky) < 0.4f, $"the night sky is deep blue: {sky}");
        }
        else
        {
            Assert.True(golden > tops.Count / 2, $"the plain top is golden brown: {string.Join(", ", tops)}");
            Assert.True(sky.R > 0.9f && sky.B < sky.R, $"the kitchen's sky is cream: {sky}");
        }
    }
}
