/*
 * Builds a banner from the game's house adverts and checks its texts, font, picture and reward.
 * The adverts are configured before the ad SDK is initialised, then a banner is loaded, given time
 * and displayed. The view is inspected last, because it does not exist before the SDK has built
 * it.
 */
using System.Numerics;
using Engine.UI.Typography;
using Sdk.Ads;

namespace Kesto.Tests;

/// <summary>The game's house adverts as the window draws them.</summary>
public sealed class HouseAdvertsTests
{
    private static HouseAdView View => AdMediation.View ?? throw new InvalidOperationException("No house-advert view was built.");

    [Fact]
    public void Every_advert_text_is_drawn_in_the_game_font_it_handed_in_beside_the_game_picture()
    {
        using var sdk = new SdkHost();
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        using var gameFont = Font.Load(Path.Combine(content, new MainGameUiLayout().displayFont));
        HouseAdverts.Configure(AdMediation.Settings, windowed: true, content, gameFont);
        AdMediation.SetClientSideCallbacks(true);
        AdMediation.Init("1234abcd");
        AdMediation.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        // Loading runs on engine time, so frames have to pass before the banner is displayed.
        sdk.StepSeconds(1.1f);
        AdMediation.DisplayBanner();

        // Inactive texts are included, so a line hidden at this moment is checked too.
        var texts = View.SceneObject.GetComponentsInChildren<Text>(includeInactive: true);
        Assert.NotEmpty(texts);
        foreach (var text in texts)
        {
            var font = text.ResolvedFont;
            // The same instance is required; a fallback font with equal glyphs would fail.
            Assert.Same(gameFont, font);
            var missing = text.Content.Where(c => !char.IsWhiteSpace(c) && !gameFont.HasCharacter(c)).ToArray();
            Assert.True(missing.Length == 0, $"\"{text.Content}\" lacks {new string(missing)}");
        }
        Assert.Equal(new Vector2(420, 240), AdMediation.Settings.Picture!.Size);
        Assert.Same(AdMediation.Settings.Picture, View.Picture!.Sprite);
        Assert.Equal(HouseAdverts.Reward, AdMediation.Settings.Reward);
    }
}
