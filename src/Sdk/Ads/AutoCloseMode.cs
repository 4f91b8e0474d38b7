namespace Sdk.Ads;

/// <summary>When a full-screen advert closes by itself after <see cref="AdSettings.AutoCloseSeconds"/>.</summary>
public enum AutoCloseMode
{
    /// <summary>Only without a window, where nobody can press the close button (the headless game, tests, the bot).</summary>
    HeadlessOnly = 0,

    /// <summary>Also in the window (the autoplay bot, which presses no buttons).</summary>
    Always = 1,

    /// <summary>Never: the advert stays until the close button is pressed.</summary>
    Never = 2,
}
