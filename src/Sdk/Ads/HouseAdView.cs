using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using static Engine.UI.UiFactory;

namespace Sdk.Ads;

/// <summary>Draws the house adverts with the UI toolkit: the banner strip and the full-window interstitial and rewarded video.</summary>
/// <remarks>One persistent canvas above the game's UI; the SDK's state decides what is shown, the view only mirrors it.</remarks>
internal sealed class HouseAdView : Behaviour
{
    internal const string ObjectName = "HouseAdverts";

    // Drawn above every game canvas: an advert covers the game, as on the phone.
    private const int SortOrder = 30000;
    private static readonly Vector2 ReferenceResolution = new(750, 1334);
    private static readonly Color Syrup = new(0.95f, 0.71f, 0.27f);
    private static readonly Color Cream = new(1f, 0.96f, 0.86f);
    private static readonly Color Crust = new(0.80f, 0.52f, 0.20f);
    private static readonly Color Chocolate = new(0.33f, 0.20f, 0.10f);

    private Font? font;
    private RectTransform? banner;
    private SceneObject? fullScreen;
    private Text? fullScreenTitle;
    private Text? fullScreenLine;
    private Text? countdown;
    private int shownSeconds = -1;

    /// <summary>The banner strip's button (clicks report a banner click).</summary>
    internal Button? BannerButton { get; private set; }

    /// <summary>The full-window advert's own button (clicks report an advert click).</summary>
    internal Button? AdvertButton { get; private set; }

    /// <summary>The close button of the full-window advert.</summary>
    internal Button? CloseButton { get; private set; }

    internal RectTransform? BannerRect => banner;

    internal SceneObject? FullScreen => fullScreen;

    internal Text? FullScreenLine => fullScreenLine;

    internal Text? Countdown => countdown;

    /// <summary>Builds the canvas and its hidden adverts in the running engine, their texts in the UI's default font.</summary>
    internal static HouseAdView Create()
    {
        var obj = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(obj);
        var scaler = Canvas(obj, SortOrder, ReferenceResolution);
        // Scaled by the window's height: a banner stays a strip of the same share of the screen in a wide window
        // instead of growing with the width and covering the play area.
        scaler.MatchWidthOrHeight = 1f;
        var view = obj.AddComponent<HouseAdView>();
        view.font = obj.Engine.UI.DefaultFont;
        view.Build(scaler);
        return view;
    }

    /// <summary>Shows what the SDK's state says is on screen.</summary>
    internal void Mirror()
    {
        if (IsDestroyed)
            return;
        banner!.SceneObject.SetActive(AdMediation.IsBannerVisible);
        PlaceBanner(AdMediation.BannerSize, AdMediation.BannerPosition);
        var shown = AdMediation.ShownAdvert;
        fullScreen!.SetActive(shown != null);
        countdown!.SceneObject.SetActive(shown == AdFormat.RewardedVideo);
        var texts = AdMediation.Settings.Texts;
        fullScreenTitle!.Content = texts.Title;
        fullScreenLine!.Content = shown == AdFormat.RewardedVideo ? texts.RewardedVideo : texts.Interstitial;
        shownSeconds = -1;
        Update();
    }

    protected override void Update()
    {
        if (AdMediation.ShownAdvert != AdFormat.RewardedVideo || countdown == null)
            return;
        var left = (int)Math.Ceiling(AdMediation.RewardedVideoSecondsLeft);
        if (left == shownSeconds)
            return;
        shownSeconds = left;
        countdown.Content = AdMediation.IsRewardEarned
            ? "Reward earned!"
            : string.Create(CultureInfo.InvariantCulture, $"Reward in {left} s");
    }

    private void Build(CanvasScaler canvas)
    {
        var texts = AdMediation.Settings.Texts;
        // The banner strip: the whole width, its height the standard banner's aspect at that width.
        banner = Rect(canvas, "Banner", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        BannerButton = Button(banner, Syrup);
        BannerButton.Clicked += AdMediation.ClickBanner;
        Caption(banner, texts.Banner, 46, TextAnchor.MiddleCenter, Chocolate);
        var badge = Rect(banner, "AdBadge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -6), new Vector2(60, 30), new Vector2(0, 1));
        Caption(badge, "AD", 22, TextAnchor.UpperLeft, Chocolate);
        banner.SceneObject.SetActive(false);

        // The full-window advert, shared by the interstitial and the rewarded video.
        var window = Rect(canvas, "FullScreen", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fullScreen = window.SceneObject;
        AdvertButton = Button(window, Cream);
        AdvertButton.Clicked += ClickFullScreen;

        var title = Rect(window, "Title", new Vector2(0, 0.62f), new Vector2(1, 0.82f), Vector2.Zero, Vector2.Zero);
        fullScreenTitle = Caption(title, texts.Title, 150, TextAnchor.MiddleCenter, Chocolate);
        var line = Rect(window, "Line", new Vector2(0.05f, 0.18f), new Vector2(0.95f, 0.36f), Vector2.Zero, Vector2.Zero);
        fullScreenLine = Caption(line, "", 42, TextAnchor.MiddleCenter, Chocolate);
        var timer = Rect(window, "Countdown", new Vector2(0, 0.08f), new Vector2(1, 0.16f), Vector2.Zero, Vector2.Zero);
        countdown = Caption(timer, "", 38, TextAnchor.MiddleCenter, Crust);

        // A short stack of pancakes on a plate, between the title and the text.
        var stack = Rect(window, "Stack", new Vector2(0.5f, 0.4f), new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(420, 240), new Vector2(0.5f, 0));
        Block(stack, "Plate", 0, 0, 420, 22, Color.White * 0.92f);
        for (var i = 0; i < 5; i++)
            Block(stack, "Pancake" + i, 40 + (i % 2) * 14, 22 + i * 38, 340 - (i % 2) * 28, 34, i % 2 == 0 ? Syrup : Crust);

        var close = Rect(window, "AdCloseButton", Vector2.One, Vector2.One, new Vector2(-24, -24), new Vector2(96, 96), Vector2.One);
        CloseButton = Button(close, Chocolate);
        CloseButton.Clicked += () => AdMediation.CloseShownAdvert();
        Caption(close, "×", 64, TextAnchor.MiddleCenter, Cream);
        Caption(Rect(window, "AdBadge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(80, 40), new Vector2(0, 1)), "AD", 30, TextAnchor.UpperLeft, Crust);
        fullScreen.SetActive(false);
    }

    private static void ClickFullScreen()
    {
        if (AdMediation.ShownAdvert == AdFormat.RewardedVideo)
            AdMediation.ClickRewardedVideo();
        else
            AdMediation.ClickInterstitial();
    }

    private void PlaceBanner(BannerSize size, BannerPosition position)
    {
        var atTop = position == BannerPosition.Top;
        var height = size.Width > 0 ? ReferenceResolution.X * size.Height / size.Width : size.Height;
        banner!.AnchorMin = new Vector2(0, atTop ? 1 : 0);
        banner.AnchorMax = new Vector2(1, atTop ? 1 : 0);
        banner.Pivot = new Vector2(0.5f, atTop ? 1 : 0);
        banner.AnchoredPosition = Vector2.Zero;
        banner.SizeDelta = new Vector2(0, height);
    }

    /// <summary>A label filling <paramref name="parent"/> in a child named "Text"; labels sit on buttons, and the button under them takes the click.</summary>
    private Text Caption(RectTransform parent, string content, int size, TextAnchor alignment, Color color) =>
        Label(Fill(parent, "Text"), content, size, alignment, color, font);

    private static void Block(RectTransform parent, string name, float x, float y, float width, float height, Color color)
    {
        Paint(Rect(parent, name, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height), Vector2.Zero), color)
            .RaycastTarget = false;
    }
}
