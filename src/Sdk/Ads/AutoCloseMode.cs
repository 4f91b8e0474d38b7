namespace Sdk.Ads;

/// <summary>When a full-screen advert closes by itself after <see cref="AdSettings.AutoCloseSeconds"/>.</summary>
public enum AutoCloseMode
{
    /// <summary>After the time: where nobody presses the close button (a run without a window, tests, the bot).</summary>
    Always = 1,

    /// <summary>Never: the advert stays until the close button is pressed.</summary>
    Never = 2,
}
