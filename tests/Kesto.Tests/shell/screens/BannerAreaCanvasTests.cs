using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Kesto.Tests;

public sealed class BannerAreaCanvasTests
{
    [Theory]
    // 2436 / 1125 ≈ 2.17 is not below 1334 / 750 ≈ 1.78: a tall phone keeps the reference width.
    [InlineData(1125, 2436, 0f)]
    [InlineData(750, 1334, 0f)]
    // 800 / 450 ≈ 1.7778 is a hair below 1334 / 750 ≈ 1.7787: the default window counts as wide.
    [InlineData(450, 800, 1f)]
    [InlineData(450, 1000, 0f)]
    // Wider than the reference shape: the height is kept.
    [InlineData(1080, 1920 - 1, 1f)]
    [InlineData(1280, 720, 1f)]
    public void The_scaler_matches_width_on_tall_screens_and_height_on_wide_ones(int width, int height, float match)
    {
        using var game = new HeadlessGame(start: false);
        game.Host.ResizeScreen(width, height);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0.5f;
        var strip = RectTransform.Of(new SceneObject("BannerArea", canvas.Transform));
        strip.SizeDelta = new Vector2(-20, 10);
        var banner = canvas.AddComponent<BannerAreaCanvas>();
        banner.bannerAreaImageTr = strip;

        game.Step();

        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Assert.Equal(new Vector2(-20, 160), strip.SizeDelta);
    }
}
