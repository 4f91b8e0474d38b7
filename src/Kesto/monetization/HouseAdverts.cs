using Sdk.Ads;

namespace Kesto;

/// <summary>The game's choices for the desktop's house adverts: what they say, and how they behave in a window or without one.</summary>
internal static class HouseAdverts
{
    /// <summary>The game's advert texts.</summary>
    public static readonly HouseAdTexts Texts = new()
    {
        Title = "Kesto",
        Banner = "Kesto — stack higher!",
        Interstitial = "— stack higher! —\nToss, catch, stack.\nHow high can you go?",
        RewardedVideo = "Watch to the end\nand earn a pancake!",
    };

    /// <summary>In a window the adverts are drawn and wait for their close button; without one nobody can see or close them, so they only keep their state and close by themselves.</summary>
    public static void Configure(AdSettings settings, bool windowed)
    {
        settings.Texts = Texts;
        settings.DrawHouseAdverts = windowed;
        settings.AutoClose = windowed ? AutoCloseMode.Never : AutoCloseMode.Always;
    }
}
