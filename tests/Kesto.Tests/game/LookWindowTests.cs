using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Kesto.Tests.Game;

[Collection("Window")]
public sealed class LookWindowTests
{
    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    private static Color Pixel(Texture2D picture, Vector2 screen) =>
        // Screen pixels count from the bottom; the picture's rows from the top.
        picture.GetPixel(Math.Clamp((int)screen.X, 0, picture.Width - 1), Math.Clamp(picture.Height - 1 - (int)screen.Y, 0, picture.Height - 1));

    [SkippableTheory]
    // The chocolate top is dark where the plain one is light; the night city's sky is deep blue where the kitchen's is cream.
    [InlineData("chocolate", "city", true)]
    [InlineData("plain", "kitchen", false)]
    public void The_window_draws_the_chosen_look_on_the_pancakes_and_the_chosen_backdrop_behind_them(string look, string backdrop, bool dark)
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
                   new WindowHostOptions { Title = "Look test" }))
        {
            KestoApp.Start(host.Engine, new LaunchOptions { Autoplay = true });
            host.Draw += engine =>
            {
                if (host.FramesRun != 419 || SceneObject.FindAll<CameraManager>().FirstOrDefault()?.mainCamera is not { } camera
                    || SceneObject.FindAll<FryingPanController>().FirstOrDefault() is not { } pan)
                    return;
                // The middles of the pancakes' tops that face the camera, this frame.
                foreach (var pancake in SceneObject.FindAll<FallObjectController>())
                {
                    // One still in the pan sits behind its rim.
                    if (pancake.SceneObject.Transform.Find("Visual")?.Find("Top") is not { } top || top.Position.Y > pan.Transform.Position.Y - 1f)
                        continue;
                    var p = camera.WorldToScreen(top.Position + Vector3.Transform(new Vector3(0f, 0.03f, 0f), top.Rotation));
                    if (p.Z > 0f)
                        pancakeTops.Add(new Vector2(p.X, p.Y));
                }
            };
            host.Run(420, shot);
        }

        var picture = Texture2D.LoadPng(shot);
        Assert.NotEmpty(pancakeTops);
        var tops = pancakeTops.Select(p => Luminance(Pixel(picture, p))).ToList();
        var sky = Pixel(picture, new Vector2(picture.Width * 0.03f, picture.Height * 0.55f));
        if (dark)
        {
            // Cocoa tops and sides, however the light falls on them, stay darker than any part of a plain pancake.
            Assert.True(tops.Max() < 0.62f, $"the chocolate pancakes are dark: {string.Join(", ", tops)}");
            Assert.True(sky.B > sky.R + 0.1f && Luminance(sky) < 0.4f, $"the night sky is deep blue: {sky}");
        }
        else
        {
            Assert.True(tops.Min() > 0.65f, $"the plain pancakes are light: {string.Join(", ", tops)}");
            Assert.True(sky.R > 0.9f && sky.B < sky.R, $"the kitchen's sky is cream: {sky}");
        }
    }
}
