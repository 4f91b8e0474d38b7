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

    // The SDK's own plain colours: the app's look comes in its picture, texts and font.
    private static readonly Color Paper = new(0.96f, 0.96f, 0.96f);
    private static readonly Color Strip = new(0.88f, 0.88f, 0.88f);
    private static readonly Color Ink = new(0.12f, 0.12f, 0.12f);
    private static readonly Color Muted = new(0.42f, 0.42f, 0.42f);

    private readonly List<Text> labels = [];
    private Font? font;
    private RectTransform? banner;
    private Text? bannerLine;
    private Image? picture;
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
        view.font = AdMediation.Settings.Font ?? obj.Engine.UI.DefaultFont;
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
        // What the app hands in may change after the view was built (a font loaded later, a new picture).
        var settings = AdMediation.Settings;
        var texts = settings.Texts;
        bannerLine!.Content = texts.Banner;
        fullScreenTitle!.Content = texts.Title;
        fullScreenLine!.Content = shown == AdFormat.RewardedVideo ? texts.RewardedVideo : texts.Interstitial;
        ShowPicture(settings.Picture);
        var wanted = settings.Font ?? Engine.UI.DefaultFont;
        if (!ReferenceEquals(wanted, font))
        {
            font = wanted;
            foreach (var label in labels)
                label.Font = font;
        }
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
        BannerButton = Button(banner, Strip);
        BannerButton.Clicked += AdMediation.ClickBanner;
        bannerLine = Caption(banner, texts.Banner, 46, TextAnchor.MiddleCenter, Ink);
        var badge = Rect(banner, "AdBadge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -6), new Vector2(60, 30), new Vector2(0, 1));
        Caption(badge, "AD", 22, TextAnchor.UpperLeft, Muted);
        banner.SceneObject.SetActive(false);

        // The full-window advert, shared by the interstitial and the rewarded video.
        var window = Rect(canvas, "FullScreen", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fullScreen = window.SceneObject;
        AdvertButton = Button(window, Paper);
        AdvertButton.Clicked += ClickFullScreen;

        var title = Rect(window, "Title", new Vector2(0, 0.62f), new Vector2(1, 0.82f), Vector2.Zero, Vector2.Zero);
        fullScreenTitle = Caption(title, texts.Title, 150, TextAnchor.MiddleCenter, Ink);
        var line = Rect(window, "Line", new Vector2(0.05f, 0.18f), new Vector2(0.95f, 0.36f), Vector2.Zero, Vector2.Zero);
        fullScreenLine = Caption(line, "", 42, TextAnchor.MiddleCenter, Ink);
        var timer = Rect(window, "Countdown", new Vector2(0, 0.08f), new Vector2(1, 0.16f), Vector2.Zero, Vector2.Zero);
        countdown = Caption(timer, "", 38, TextAnchor.MiddleCenter, Muted);

        // The app's picture between the title and the text, at its own aspect inside this box.
        var box = Rect(window, "Picture", new Vector2(0.1f, 0.38f), new Vector2(0.9f, 0.6f), Vector2.Zero, Vector2.Zero);
        picture = Paint(Rect(box, "Image", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), Color.White);
        picture.RaycastTarget = false;
        ShowPicture(AdMediation.Settings.Picture);

        var close = Rect(window, "AdCloseButton", Vector2.One, Vector2.One, new Vector2(-24, -24), new Vector2(96, 96), Vector2.One);
        CloseButton = Button(close, Ink);
        CloseButton.Clicked += () => AdMediation.CloseShownAdvert();
        Caption(close, "×", 64, TextAnchor.MiddleCenter, Paper);
        Caption(Rect(window, "AdBadge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(80, 40), new Vector2(0, 1)), "AD", 30, TextAnchor.UpperLeft, Muted);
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
    private Text Caption(RectTransform parent, string content, int size, TextAnchor alignment, Color color)
    {
        var label = Label(Fill(parent, "Text"), content, size, alignment, color, font);
        labels.Add(label);
        return label;
    }

    /// <summary>Shows <paramref name="sprite"/> as large as its box allows at its own aspect; none hides the picture.</summary>
    private void ShowPicture(Sprite? sprite)
    {
        picture!.SceneObject.SetActive(sprite != null);
        if (sprite == null || ReferenceEquals(picture.Sprite, sprite) || sprite.Size.X <= 0 || sprite.Size.Y <= 0)
            return;
        picture.Sprite = sprite;
        var box = new Vector2(ReferenceResolution.X * 0.8f, ReferenceResolution.Y * 0.22f);
        var scale = MathF.Min(box.X / sprite.Size.X, box.Y / sprite.Size.Y);
        picture.RectTransform.SizeDelta = sprite.Size * scale;
    }

    internal Image? Picture => picture;
}
