using Engine.Diagnostics;
using Engine.UI;
using Engine.UI.Typography;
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

    /// <summary>The file of the full-window adverts' picture, under the content folder.</summary>
    public const string PictureFile = "Addressables/Texture/HouseAdvert.png";

    /// <summary>What a watched rewarded video grants.</summary>
    public static readonly AdPlacement Reward = new("Pancake", 1);

    /// <summary>In a window the adverts are drawn and wait for their close button; without one nobody can see or close them, so they only keep their state and close by themselves.</summary>
    /// <remarks>They show the game's picture from <paramref name="contentPath"/> and draw in <paramref name="font"/>.</remarks>
    public static void Configure(AdSettings settings, bool windowed, string contentPath, Font? font)
    {
        settings.Texts = Texts;
        settings.Reward = Reward;
        settings.Font = font;
        settings.Picture = LoadPicture(Path.Combine(contentPath, PictureFile));
        settings.DrawHouseAdverts = windowed;
        settings.AutoClose = windowed ? AutoCloseMode.Never : AutoCloseMode.Always;
    }

    private static Sprite? LoadPicture(string path)
    {
        try
        {
            return Sprite.Load(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // An advert without its picture still shows its texts.
            Log.Warning($"The house adverts' picture {path} cannot be read: {e.Message}");
            return null;
        }
    }
}
