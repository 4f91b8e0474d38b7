/*
 * Builds the game's house adverts in an SDK host and checks that the font each text resolves to
 * has a glyph for each visible character. The game font becomes the UI default before the adverts
 * are configured.
 */
using Engine.UI.Typography;
using Sdk.Ads;

namespace Kesto.Tests;

/// <summary>The game's house adverts as the window draws them.</summary>
public sealed class HouseAdvertsTests
{
    private static HouseAdView View => AdMediation.View ?? throw new InvalidOperationException("No house-advert view was built.");

    [Fact]
    public void Every_advert_text_is_in_the_game_font()
    {
        using var sdk = new SdkHost();
        using var gameFont = Font.Load(Path.Combine(AppContext.BaseDirectory, "content", "Fonts", KestoApp.FontFileName));
        sdk.Engine.UI.DefaultFont = gameFont;
        HouseAdverts.Configure(AdMediation.Settings, windowed: true);
        AdMediation.SetClientSideCallbacks(true);
        AdMediation.Init("1234abcd");
        AdMediation.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        sdk.StepSeconds(1.1f);
        AdMediation.DisplayBanner();

        // Inactive objects are included, so texts that are not on screen at this moment are
        // checked too.
        var texts = View.SceneObject.GetComponentsInChildren<Text>(includeInactive: true);
        Assert.NotEmpty(texts);
        foreach (var text in texts)
        {
            var font = text.ResolvedFont;
            Assert.NotNull(font);
            // White space is skipped because it needs no visible glyph. The failure message lists
            // the missing characters.
            var missing = text.Content.Where(c => !char.IsWhiteSpace(c) && !font.HasCharacter(c)).ToArray();
            Assert.True(missing.Length == 0, $"\"{text.Content}\" lacks {new string(missing)}");
        }
    }
}
