/*
 * Assembles the whole UI object tree in code, from sizes, colours and texts in a layout resource
 * and from fonts and animation clips under the content path. Build creates the root canvas and a
 * Parts helper, lets one method per screen create its objects, and then stores the results in
 * MainGameUiScene, which pairs each game state with a screen object. Parts carries the layout,
 * both fonts and a sprite cache through those methods, and makes their labels, images and badges.
 * Sibling order decides what draws on top, so the order of the calls matters. Run-time behaviour
 * belongs to the components whose fields are filled here.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Layout;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Kesto;

/// <summary>Builds the game's UI scene from the authored layout: title, in-game and result screens, the drag area and the desktop keys.</summary>
/// <remarks>
/// The drag area is the first child, so every screen draws over it; nothing on the title or in-game screens takes
/// pointer hits, so a press anywhere reaches the drag area.
/// </remarks>
public sealed partial class MainGameUiSceneBuilder(ResourceStore resources, string contentPath)
{
    /// <summary>The resource holding the layout.</summary>
    public const string LayoutName = "MainGameUiLayout";

    /// <summary>The name of the result screen's button, which the autoplay bot looks for.</summary>
    public const string NextButtonName = "NextButton";

    // Above the game's screens, below the popups (20000), the house adverts and the developer tools: the pause
    // screen covers the game while whatever sits above it still answers.
    private const int DesktopOverlaySortOrder = 10000;

    /// <summary>
    /// The order of the calls is part of the result. The drag area must be the first child;
    /// BuildPerfect hangs its label under the main screen; BuildOnline extends the title and
    /// result; BuildDesktopControls searches the tree for the picker that BuildTitle made.
    /// </summary>
    public void Build(Scene scene)
    {
        // Nothing has been created yet when a missing layout throws, so no half-built root is left
        // behind.
        var layout = resources.Load<MainGameUiLayout>(LayoutName)
            ?? throw new InvalidOperationException($"The resource '{LayoutName}' is missing.");
        var root = new SceneObject(nameof(MainGameUiScene));
        // The main canvas has sort order 0; the desktop overlay leaves this order with a nested
        // canvas of its own.
        UiFactory.Canvas(root, 0, layout.referenceResolution);
        root.AddComponent<CanvasFitMatch>();
        // Fonts and generated sprites are registered with this one component on the root. Add
        // hands back what it was given, so it can wrap the creating call.
        var assets = root.AddComponent<UiAssets>();
        // A font of the screens' own: the counter's large digits want larger glyph rasters than the UI's default font has.
        var font = assets.Add(Font.Load(Path.Combine(contentPath, layout.font), layout.fontRasterSizes));
        // The rounded display face for the screens' own English words and numbers.
        var display = assets.Add(Font.Load(Path.Combine(contentPath, layout.displayFont), layout.fontRasterSizes));
        // One Parts instance serves the entire build, which lets different screens share the
        // sprites in its cache.
        var parts = new Parts(layout, font, display, assets);
        var ui = root.AddComponent<MainGameUiScene>();

        var drag = BuildDrag(root.Transform);
        var title = BuildTitle(parts, root.Transform);
        var main = BuildMain(parts, root.Transform, ui);
        // The level-up banner hangs under the root, so switching the main screen off does not hide
        // it, whereas the perfect label lives and vanishes with the main screen.
        BuildLevelUp(parts, root.Transform, ui);
        BuildPerfect(parts, main.SceneObject.Transform);
        var result = BuildResult(parts, root.Transform);
        BuildOnline(parts, title, result, drag);
        BuildDesktopControls(parts, root, drag);
        BuildFitting(root, font);

        ui.Title = title;
        ui.Main = main;
        ui.Result = result;
        ui.Drag = drag;
        // Only the three screens are tied to a state. The drag area, level-up banner and desktop
        // overlay are not in this list and are switched by other means.
        ui.settings =
        [
            new MainGameUiScene.UISetting { State = GameState.Title, Object = title.SceneObject },
            new MainGameUiScene.UISetting { State = GameState.Main, Object = main.SceneObject },
            new MainGameUiScene.UISetting { State = GameState.Result, Object = result.SceneObject },
        ];
    }

    /// <summary>The strip kept free for the banner advert, and the build label that debug builds show top-right.</summary>
    private static void BuildFitting(SceneObject root, Font font)
    {
        // The strip spans the full width at the bottom edge. With the pivot on that edge, its 160
        // units extend upwards from it.
        var strip = RectTransform.Of(new SceneObject("BannerArea", root.Transform));
        strip.AnchorMin = Vector2.Zero;
        strip.AnchorMax = new Vector2(1f, 0f);
        strip.Pivot = new Vector2(0.5f, 0f);
        strip.SizeDelta = new Vector2(0f, 160f);
        root.AddComponent<BannerAreaCanvas>().bannerAreaImageTr = strip;

        var version = RectTransform.Of(new SceneObject("BuildVersion", root.Transform));
        // Anchor and pivot share the top right corner, so the negative position moves the label 16
        // units inwards from both edges.
        version.AnchorMin = version.AnchorMax = version.Pivot = Vector2.One;
        version.AnchoredPosition = new Vector2(-16f, -16f);
        version.SizeDelta = new Vector2(320f, 40f);
        // This label bypasses Parts.Label, so the font is passed explicitly. The text is left
        // empty for BuildVersionText.
        UiFactory.Label(version, "", 26, TextAnchor.UpperRight, new Color(0.33f, 0.2f, 0.1f), font);
        version.SceneObject.AddComponent<BuildVersionText>();
    }

    /// <summary>
    /// The area covers the whole canvas and starts inactive, so it takes no presses until something
    /// activates it.
    /// </summary>
    private static DragUI BuildDrag(Transform parent)
    {
        var obj = Parts.FullScreen("Drag", parent);
        var drag = obj.AddComponent<DragUI>();
        drag.tapArea = obj.AddComponent<GraphicCast>();
        obj.SetActive(false);
        return drag;
    }

    /// <summary>
    /// Builds the title from back to front. It is not static because Animate needs the content path
    /// for the hint's clip.
    /// </summary>
    private TitleUI BuildTitle(Parts p, Transform parent)
    {
        var l = p.Layout;
        var obj = Parts.FullScreen("Title", parent);
        var title = obj.AddComponent<TitleUI>();
        p.ShadowedLabel(obj.Transform, "Logo", l.titleLogo, l.titleLogoShadowColor, l.titleLogoShadowOffset);
        p.Label(obj.Transform, "Tagline", l.titleTagline);
        var best = p.Pill(obj.Transform, "Best", l.titleBest);
        // The whole badge is kept beside its value label, so the caption and the number can be
        // hidden together.
        title.bestObject = best.Pill.SceneObject;
        title.bestScore = best.Value;
        var hint = p.Label(obj.Transform, "Hint", l.titleHint);
        Animate(hint.SceneObject, "TitleHint");
        p.Label(obj.Transform, "Keys", l.titleKeys);
        title.picker = BuildPicker(p, obj.Transform);
        return title;
    }

    /// <summary>The look and backdrop pickers under the title's hints, each label between two arrow buttons.</summary>
    private static LookPickerUI BuildPicker(Parts p, Transform parent)
    {
        // The component sits on a full-screen holder of its own under the title, where
        // BuildDesktopControls later finds it by type.
        var l = p.Layout;
        var obj = Parts.FullScreen("LookPicker", parent);
        var picker = obj.AddComponent<LookPickerUI>();
        picker.look = p.Label(obj.Transform, "Look", l.titleLook);
        picker.backdrop = p.Label(obj.Transform, "Backdrop", l.titleBackdrop);
        picker.download = p.Label(obj.Transform, "Download", l.titleDownload);
        picker.preview = p.PlainImage(obj.Transform, "LookPreview", "#FFFFFF");
        l.titleLookPreview.ApplyTo(picker.preview.RectTransform);
        // The normal colours are read back from the finished labels, so they remain known after a
        // label has been painted in the locked colour.
        picker.unlockedColor = picker.look.Color;
        picker.backdropColor = picker.backdrop.Color;
        picker.lockedColor = MainGameUiLayout.ParseColor(l.titleLockedColor, nameof(l.titleLockedColor));
        (picker.lookPrevious, picker.lookNext) = (Arrow(p, obj.Transform, l.titleLook, "LookPrevious", "<", -1), Arrow(p, obj.Transform, l.titleLook, "LookNext", ">", 1));
        (picker.backdropPrevious, picker.backdropNext) = (Arrow(p, obj.Transform, l.titleBackdrop, "BackdropPrevious", "<", -1), Arrow(p, obj.Transform, l.titleBackdrop, "BackdropNext", ">", 1));
        return picker;
    }

    /// <summary>A round arrow button at one end of a picker's label; it takes the press, so the drag area under it does not start a game.</summary>
    private static Button Arrow(Parts p, Transform parent, MainGameUiLayout.Label row, string name, string glyph, int side)
    {
        // The button is 12 units larger than the label is high. For a label 300 by 48 the size is
        // 60 with corners of 30, a full circle, and the centre lies 150 + 30 = 180 units to the
        // side, so the circle just touches the label's end.
        var size = row.size.Y + 12f;
        var face = p.RoundedImage(parent, name, size / 2f, "#F08A24");
        face.RaycastTarget = true;
        var rect = face.RectTransform;
        // The arrow takes over the label's lower anchor as its single anchor point. The arrows sit
        // at the label's ends only while that label is anchored at one point and has a centred
        // pivot.
        rect.AnchorMin = rect.AnchorMax = row.anchorMin;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = row.position + new Vector2(side * (row.size.X / 2f + size / 2f), 0f);
        rect.SizeDelta = new Vector2(size, size);
        face.SceneObject.AddComponent<UISelectableSoundHelper>().seName = nameof(SEName.Click);
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        // Centred makes the glyph fill the face. The cast cuts off fractions, so a row font of 45
        // gives a glyph of 40.
        var label = p.Label(face.SceneObject.Transform, "Glyph", Parts.Centred(new MainGameUiLayout.Label { text = glyph, fontSize = (int)(row.fontSize * 0.9f), color = "#FFFFFF", alignment = "MiddleCenter" }));
        // Presses are meant for the round face, which is the button's target graphic, not for the
        // glyph on top of it.
        label.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// Creates the main screen and stores the progress bar, counter label and counter animator in
    /// the scene component. The counter must exist before the HUD and side panel, since both
    /// receive its label.
    /// </summary>
    private MainUI BuildMain(Parts p, Transform parent, MainGameUiScene ui)
    {
        var l = p.Layout;
        var obj = Parts.FullScreen("Main", parent);
        var main = obj.AddComponent<MainUI>();
        ui.progress = BuildProgress(p, obj.Transform);
        ui.progress.SceneObject.AddComponent<LandscapeAnchor>().landscape = l.progressLandscape;

        // The counter's box carries the position, the animator and the landscape placement, so the
        // label and its shadow move as one.
        var counter = new SceneObject("Counter", obj.Transform);
        l.count.ApplyTo(RectTransform.Of(counter));
        // The box already has the layout's position and size; using the original spec for the
        // label as well would apply them twice.
        var countSpec = Parts.Centred(l.count);
        ui.count = p.ShadowedLabel(counter.Transform, "Count", countSpec, l.countShadowColor, l.countShadowOffset);
        ui.countAnime = Animate(counter, "Counter");
        counter.AddComponent<LandscapeAnchor>().landscape = l.countLandscape;
        BuildPlayHud(p, obj.Transform, ui.count);
        BuildSidePanel(p, obj.Transform, ui.count);
        return main;
    }

    /// <summary>The panel in the right third of a wide window: best, next unlock and its progress, rank.</summary>
    private static SidePanelUI BuildSidePanel(Parts p, Transform parent, Text count)
    {
        var l = p.Layout.playHud;
        // The component goes on the main screen's object, not on the card, so hiding the card does
        // not switch it off too.
        var side = parent.SceneObject.AddComponent<SidePanelUI>();
        side.count = count;
        var card = p.RoundedImage(parent, "SidePanel", l.sidePanelRadius, l.sidePanelColor);
        l.sidePanel.ApplyTo(card.RectTransform);
        var inside = card.SceneObject.Transform;
        side.panel = card.SceneObject;
        side.fullHeight = l.sidePanel.size.Y;
        p.Label(inside, "BestCaption", l.sideBestCaption);
        side.best = p.Label(inside, "Best", l.sideBest);
        // Caption, title, rule and bar share one holder, so the whole unlock section can be hidden
        // with a single object.
        var next = Parts.FullScreen("Next", inside);
        p.Label(next.Transform, "Caption", l.sideNextCaption);
        side.nextTitle = p.Label(next.Transform, "Title", l.sideNextTitle);
        side.nextRule = p.Label(next.Transform, "Rule", l.sideNextRule);
        var track = p.RoundedImage(next.Transform, "Track", l.sideNextBar.size.Y / 2f, l.sideBarTrackColor);
        l.sideNextBar.ApplyTo(track.RectTransform);
        // The fill is a child of the track and gets the track's authored size, from which PillFill
        // works out its own.
        side.nextFill = PillFill(p, track.SceneObject.Transform, l.sideNextBar.size, l.sideBarFillColor, "Unlock Progress");
        side.nextRow = next;
        var rank = Parts.FullScreen("RankRow", inside);
        p.Label(rank.Transform, "Caption", l.sideRankCaption);
        side.rank = p.Label(rank.Transform, "Rank", l.sideRank);
        side.rankRow = rank;
        // Hidden from the start; the label and its caption are switched on together through this
        // row.
        rank.SetActive(false);
        return side;
    }

    /// <summary>The height meter, the milestone banner, the best flag and the butter meter.</summary>
    private static PlayHudUI BuildPlayHud(Parts p, Transform parent, Text count)
    {
        var l = p.Layout.playHud;
        // Like the side panel, the HUD component sits on the main screen's object while its labels
        // and meters are children of that object.
        var hud = parent.SceneObject.AddComponent<PlayHudUI>();
        hud.count = count;
        hud.height = p.Label(parent, "Height", l.height);
        hud.height.SceneObject.AddComponent<LandscapeAnchor>().landscape = l.heightLandscape;
        hud.centimetresPerUnit = l.centimetresPerUnit;

        var milestone = p.Pill(parent, "Milestone", l.milestone);
        milestone.Pill.SceneObject.AddComponent<LandscapeAnchor>().landscape = l.milestoneLandscape;
        hud.milestone = milestone.Pill.SceneObject;
        // A banner without a caption of its own: the milestone's words go in its value label.
        milestone.Value.SceneObject.SetActive(true);
        // For a spec without a value size, Pill leaves the value label inactive with a font size
        // of 1. Activation alone would show it tiny, so it also takes over the caption's size and
        // colour.
        milestone.Value.FontSize = l.milestone.fontSize;
        milestone.Value.Color = MainGameUiLayout.ParseColor(l.milestone.color, nameof(l.milestone));
        hud.milestoneText = milestone.Value;
        hud.milestoneEvery = l.milestoneEvery;
        hud.milestoneSeconds = l.milestoneSeconds;

        // The flag is an invisible holder for the line and the badge, so moving this one rectangle
        // moves both. It is as wide as the line and as high as the badge's spec.
        var flag = RectTransform.Of(new SceneObject("BestFlag", parent));
        Place(flag, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(l.bestFlagLineSize.X, l.bestFlag.size.Y));
        var line = p.PlainImage(flag.SceneObject.Transform, "Line", l.bestFlagLineColor);
        Place(line.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, l.bestFlagLineSize);
        var badge = p.Pill(flag.SceneObject.Transform, "Badge", l.bestFlag);
        hud.bestFlag = flag;
        // This is null when the flag's text in the layout is empty, because Pill then makes no
        // caption.
        hud.bestFlagCaption = badge.Caption;
        hud.bestFlagValue = badge.Value;
        hud.bestFlagNear = l.bestFlagNear;
        hud.newBestText = l.newBestText;
        hud.flashColor = MainGameUiLayout.ParseColor(l.newBestFlashColor, nameof(l.newBestFlashColor));

        var meter = p.RoundedImage(parent, "Butter", l.butter.size.Y / 2f, l.butterTrackColor);
        l.butter.ApplyTo(meter.RectTransform);
        meter.SceneObject.AddComponent<LandscapeAnchor>().landscape = l.butterLandscape;
        hud.butterFill = PillFill(p, meter.SceneObject.Transform, l.butter.size, l.butterFillColor, "Butter Meter");
        // Added after the fill, the caption stays readable on top of it. The anchors stretch it
        // over the whole meter.
        p.Label(meter.SceneObject.Transform, "Caption", new MainGameUiLayout.Label
        {
            anchorMin = Vector2.Zero,
            anchorMax = Vector2.One,
            text = l.butterCaption,
            fontSize = l.butterCaptionSize,
            color = l.butterCaptionColor,
        });
        return hud;
    }

    /// <summary>
    /// Builds the level bar in drawing order: track, fill inside the track, then the two badges
    /// over the ends.
    /// </summary>
    private static ProgressUI BuildProgress(Parts p, Transform parent)
    {
        var l = p.Layout;
        var obj = new SceneObject("Progress", parent);
        l.progress.ApplyTo(RectTransform.Of(obj));
        var progress = obj.AddComponent<ProgressUI>();
        progress.barRange = l.progressBarRange;
        progress.maxStage = l.progressMaxStage;

        // The bar runs between the centres of the two badges, so its ends tuck under them.
        var barWidth = l.progress.size.X - l.progressBadgeSize;
        // A progress area 500 wide with badges of 60 gives a bar of 440, which runs from 30 to
        // 470, the centres of the badges. The corner radius of half the height makes the ends
        // round.
        var track = p.RoundedImage(obj.Transform, "Track", l.progressBarHeight / 2f, l.progressTrackColor);
        Place(track.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(barWidth, l.progressBarHeight));
        // The inset is taken off on both sides of both axes: a bar of 440 by 24 with an inset of 4
        // leaves a fill of 432 by 16.
        var inner = new Vector2(barWidth, l.progressBarHeight) - new Vector2(l.progressFillInset * 2f);
        var fill = p.PlainImage(track.SceneObject.Transform, "Fill", l.progressFillColor);
        // The sprite is drawn at the fill's own size because a filled image shows a part of it and
        // does not slice it. The lower bound of 1 keeps a very small or negative size from
        // reaching the sprite maker.
        fill.Sprite = p.Assets.Add(UiSprites.Pill(Math.Max(1, (int)inner.X), Math.Max(1, (int)inner.Y), "Level Bar"));
        fill.Type = ImageType.Filled;
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.FillOrigin = 0;
        Place(fill.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, inner);
        progress.barImage = fill;

        // The badges come after the track, so they cover its ends.
        progress.currentStageText = Badge(p, obj.Transform, "Current", 0f, l.progressCurrentBadgeColor, l.progressCurrentNumberColor);
        progress.nextStageText = Badge(p, obj.Transform, "Next", 1f, l.progressNextBadgeColor, l.progressNextNumberColor);
        return progress;
    }

    /// <summary>The empty fill of a pill-shaped track <paramref name="trackSize"/> big, 3 units inside its edge, filling from the left.</summary>
    private static Image PillFill(Parts p, Transform track, Vector2 trackSize, string color, string spriteName)
    {
        // Twice the margin of 3 comes off each axis, so a track of 200 by 20 gets a fill of 194 by
        // 14.
        var inner = trackSize - new Vector2(6f);
        var fill = p.PlainImage(track, "Fill", color);
        fill.Sprite = p.Assets.Add(UiSprites.Pill(Math.Max(1, (int)inner.X), Math.Max(1, (int)inner.Y), spriteName));
        fill.Type = ImageType.Filled;
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.FillOrigin = 0;
        // The meter starts empty; the owner of the returned image raises this amount to show
        // progress.
        fill.FillAmount = 0f;
        Place(fill.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, inner);
        return fill;
    }

    /// <summary>A round badge with a level number, at the left (0) or right (1) end of the bar.</summary>
    private static Text Badge(Parts p, Transform parent, string name, float side, string fillColor, string numberColor)
    {
        // Draws two nested circles, an outer ring in the track's colour and a coloured disc on it,
        // and returns the number label so that the caller can fill it in.
        var l = p.Layout;
        var size = l.progressBadgeSize;
        var ring = p.RoundedImage(parent, name, size / 2f, l.progressTrackColor);
        // The pivot follows the anchor, so the badge stays inside the progress area: side 0 puts
        // its left edge on the area's left edge, side 1 its right edge on the right one.
        Place(ring.RectTransform, new Vector2(side, 0.5f), Vector2.Zero, new Vector2(size), new Vector2(side, 0.5f));
        // With a badge of 60 and an inset of 4, the disc is 52 across with corners of 26, which
        // leaves a ring 4 units wide.
        var disc = p.RoundedImage(ring.SceneObject.Transform, "Disc", size / 2f - l.progressFillInset, fillColor);
        Place(disc.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size - l.progressFillInset * 2f));
        var number = new MainGameUiLayout.Label
        {
            anchorMin = Vector2.Zero,
            anchorMax = Vector2.One,
            fontSize = l.progressNumberSize,
            color = numberColor,
        };
        return p.Label(disc.SceneObject.Transform, "Number", number);
    }

    /// <summary>
    /// The banner's name comes from a constant in MainGameUiScene, so builder and scene agree on
    /// it; a literal here could drift apart from the other side.
    /// </summary>
    private void BuildLevelUp(Parts p, Transform parent, MainGameUiScene ui)
    {
        var l = p.Layout;
        var obj = Parts.FullScreen("LevelUp", parent);
        var banner = p.Pill(obj.Transform, MainGameUiScene.LevelUpBanner, l.levelUp);
        banner.Pill.SceneObject.AddComponent<LandscapeAnchor>().landscape = l.levelUpLandscape;
        // The banner is hidden, not its parent, so the object that carries the animator stays
        // active.
        banner.Pill.SceneObject.SetActive(false);
        ui.levelUpAnime = Animate(obj, "LevelUp");
    }

    /// <summary>
    /// The label hangs under a holder that also carries PerfectPopUI, which receives the label
    /// through its field.
    /// </summary>
    private static void BuildPerfect(Parts p, Transform parent)
    {
        var obj = Parts.FullScreen("Perfect", parent);
        var pop = obj.AddComponent<PerfectPopUI>();
        pop.label = p.Label(obj.Transform, "Label", p.Layout.perfect);

        // The face checked is the one Parts.Label chose for this label. If it lacks the
        // multiplication sign, the letter x stands in for it.
        if (pop.label.Font is { } face && !face.HasCharacter('×'))
            pop.times = "x";
    }

    /// <summary>
    /// Builds the result screen from back to front: dim, card shadow, card with its texts, button,
    /// and the confetti last so that it falls over the card.
    /// </summary>
    private ResultUI BuildResult(Parts p, Transform parent)
    {
        var l = p.Layout;
        var obj = Parts.FullScreen("Result", parent);
        var result = obj.AddComponent<ResultUI>();
        // The dim takes the pointer, so nothing under the result screen can be pressed through it.
        var dim = obj.AddComponent<Image>();
        dim.Color = MainGameUiLayout.ParseColor(l.resultDimColor, nameof(l.resultDimColor));

        // The shadow is an earlier sibling with the card's shape and placement, so it lies behind
        // it. The offset is added after ApplyTo, since it builds on the position set there.
        var shadow = p.RoundedImage(obj.Transform, "PanelShadow", l.resultPanelRadius, l.resultPanelShadowColor);
        l.resultPanel.ApplyTo(shadow.RectTransform);
        shadow.RectTransform.AnchoredPosition += l.resultPanelShadowOffset;
        var panel = p.RoundedImage(obj.Transform, "Panel", l.resultPanelRadius, l.resultPanelColor);
        l.resultPanel.ApplyTo(panel.RectTransform);
        // A wide window has room beside the tower: the card goes there and the fallen tower stays in view.
        shadow.SceneObject.AddComponent<LandscapeAnchor>().landscape = l.resultLandscape;
        // Card and shadow receive the same landscape placement; changing one alone would pull them
        // apart in a wide window.
        panel.SceneObject.AddComponent<LandscapeAnchor>().landscape = l.resultLandscape;
        var inside = panel.SceneObject.Transform;

        p.Label(inside, "Heading", l.resultHeading);
        p.Label(inside, "ScoreCaption", l.resultScoreCaption);
        // BuildOnline finds the card by going up two parents from the score label. Another level
        // between the label and the panel would put the rank badge on the wrong object.
        var scoreFrame = new SceneObject("ScoreFrame", inside);
        l.resultScore.ApplyTo(RectTransform.Of(scoreFrame));
        // The frame takes on the size of the score text, without padding, as the number grows
        // longer.
        Fit(scoreFrame, new RectOffset(0, 0, 0, 0), 0f);
        result.score = p.Label(scoreFrame.Transform, "Score", Parts.Centred(l.resultScore));
        result.bestScore = p.Pill(inside, "Best", l.resultBest).Value;
        // Only the badge object is kept, since the ribbon's words come from the layout and just
        // its visibility changes.
        result.newBestRibbon = p.Pill(inside, "NewBest", l.newBest).Pill.SceneObject;
        result.newBestRibbon.SetActive(false);
        result.unlocked = p.Label(inside, "Unlocked", l.resultUnlocked);
        // Several looks can unlock at once: their names wrap onto a second line and shrink to stay on the card.
        result.unlocked.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Best fit picks a size between the two limits below; the authored font size is the upper
        // one, so the text can shrink but not grow.
        result.unlocked.ResizeTextForBestFit = true;
        result.unlocked.ResizeTextMinSize = l.resultUnlockedMinSize;
        result.unlocked.ResizeTextMaxSize = l.resultUnlocked.fontSize;

        // The area groups the button's face and its shadow, so that showing or hiding buttonObject
        // affects both.
        var buttonArea = new SceneObject("ButtonArea", inside);
        l.resultButton.ApplyTo(RectTransform.Of(buttonArea));
        var buttonShadow = p.RoundedImage(buttonArea.Transform, "ButtonShadow", l.resultButtonRadius, l.resultButtonShadowColor);
        Place(buttonShadow.RectTransform, new Vector2(0.5f, 0.5f), l.resultButtonShadowOffset, l.resultButton.size);
        var face = p.RoundedImage(buttonArea.Transform, NextButtonName, l.resultButtonRadius, l.resultButtonColor);
        // RoundedImage makes images that ignore the pointer, so a face that is to be pressed has
        // to turn hits back on.
        face.RaycastTarget = true;
        Place(face.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, l.resultButton.size);
        var button = face.SceneObject.AddComponent<Button>();
        face.SceneObject.AddComponent<UISelectableSoundHelper>().seName = nameof(SEName.Click);
        button.TargetGraphic = face;
        p.Label(face.SceneObject.Transform, "Label", l.resultButtonLabel);
        result.buttonObject = buttonArea;
        result.nextButton = button;
        // The ribbon must already exist here, because the celebration keeps a reference to its
        // rectangle.
        result.celebration = BuildCelebration(p, obj, RectTransform.Of(result.newBestRibbon));
        return result;
    }

    /// <summary>The new best's ribbon swing, confetti and fanfare: one emitter of confetti pieces over the whole result screen.</summary>
    private static ResultCelebrationUI BuildCelebration(Parts p, SceneObject screen, RectTransform ribbon)
    {
        var l = p.Layout;
        // The area is created as the last child of the result screen, so its pieces draw over the
        // card and button.
        var area = RectTransform.Of(Parts.FullScreen("Confetti", screen.Transform));
        var celebration = screen.AddComponent<ResultCelebrationUI>();
        celebration.ribbon = ribbon;
        celebration.area = area;
        // A negative count in the layout would make the array allocation throw; it is treated as
        // zero, which gives no confetti.
        var pieces = new Image[Math.Max(0, l.confettiPieces)];
        // Every third piece, starting with index 0, is a square: of seven pieces, numbers 0, 3 and
        // 6 are 18 by 18 and the other four are strips of 12 by 26.
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = p.PlainImage(area.SceneObject.Transform, "Piece", "#FFFFFF");
            // Strips and squares, so the burst does not look stamped out.
            Place(piece.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, i % 3 == 0 ? new Vector2(18f, 18f) : new Vector2(12f, 26f));
            piece.SceneObject.SetActive(false);
            pieces[i] = piece;
        }
        celebration.pieces = pieces;
        // The colours are parsed once here, while the pieces themselves start white.
        celebration.colors = [.. l.confettiColors.Select(c => MainGameUiLayout.ParseColor(c, nameof(l.confettiColors)))];
        return celebration;
    }

    /// <summary>
    /// Builds the overlay's buttons, pause screen and mute badge, then connects them in
    /// DesktopControls on the root. It has to run after BuildTitle, because the picker is looked up
    /// in the finished tree.
    /// </summary>
    private static void BuildDesktopControls(Parts p, SceneObject root, DragUI drag)
    {
        var l = p.Layout;
        var overlay = Parts.FullScreen("DesktopOverlay", root.Transform);
        // The nested canvas sorts by its own order instead of its place among the siblings, which
        // lifts the overlay over the result screen and the other game screens.
        var canvas = overlay.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = DesktopOverlaySortOrder;

        // Buttons for mouse and touch players; the sound button lies under the pause screen, the pause button over it,
        // where it reads "Resume".
        var soundButton = PillButton(p, overlay.Transform, "SoundButton", l.soundButton);

        var pause = Parts.FullScreen("PauseScreen", overlay.Transform);
        // This image darkens the game and gives the button on the same object an area to hit. The
        // button's three tints are all white, so hovering or pressing is not meant to recolour the
        // dim.
        var dim = pause.AddComponent<Image>();
        dim.Color = MainGameUiLayout.ParseColor(l.pauseDimColor, nameof(l.pauseDimColor));
        // A click anywhere on the pause screen resumes, as Esc does.
        pause.AddComponent<Button>().Colors = new ColorBlock(Color.White, Color.White, Color.White);
        // The card ignores the pointer like other rounded images, so a click on it also reaches
        // the pause screen behind it.
        var card = p.RoundedImage(pause.Transform, "Card", l.pauseCardRadius, l.pauseCardColor);
        l.pauseCard.ApplyTo(card.RectTransform);
        p.Label(card.SceneObject.Transform, "Title", l.pauseTitle);
        p.Label(card.SceneObject.Transform, "Hint", l.pauseHint);
        pause.SetActive(false);
        // The caption is taken out as well, because its words change between the pause and resume
        // texts while the button stays the same.
        var pauseButton = PillButton(p, overlay.Transform, "PauseButton", l.pauseButton, out var pauseCaption);

        var muted = p.Pill(overlay.Transform, "Muted", l.muted);
        muted.Pill.SceneObject.SetActive(false);

        var controls = root.AddComponent<DesktopControls>();
        controls.drag = drag;
        // The argument true includes inactive objects, so the picker is found even if the title is
        // switched off.
        controls.picker = root.GetComponentInChildren<LookPickerUI>(true);
        controls.pauseScreen = pause;
        controls.mutedBadge = muted.Pill.SceneObject;
        controls.pauseButton = pauseButton;
        controls.pauseCaption = pauseCaption;
        // The original wording is kept separately, since the label itself no longer holds it once
        // it reads the resume text.
        controls.pauseText = l.pauseButton.text;
        controls.resumeText = l.resumeText;
        controls.soundButton = soundButton;
        controls.startSpeed = l.keyStartSpeed;
        controls.fullSpeed = l.keyFullSpeed;
        controls.rampSeconds = l.keyRampSeconds;
    }

    /// <summary>A badge that takes clicks, with the click sound.</summary>
    private static Button PillButton(Parts p, Transform parent, string name, MainGameUiLayout.Pill spec) =>
        PillButton(p, parent, name, spec, out _);

    /// <summary>
    /// Turns a badge into a button by enabling pointer hits, which Parts leaves off, and by adding
    /// the click sound. The caption comes back null when the spec has no text.
    /// </summary>
    private static Button PillButton(Parts p, Transform parent, string name, MainGameUiLayout.Pill spec, out Text? caption)
    {
        var (pill, text, _) = p.Pill(parent, name, spec);
        caption = text;
        pill.RaycastTarget = true;
        var button = pill.SceneObject.AddComponent<Button>();
        button.TargetGraphic = pill;
        pill.SceneObject.AddComponent<UISelectableSoundHelper>().seName = nameof(SEName.Click);
        return button;
    }

    /// <summary>
    /// Loads the clip from the Animations folder under the content path while the scene is built:
    /// the name Counter reads Counter.json. The animator works on the object it is given.
    /// </summary>
    private Animator Animate(SceneObject obj, string animation)
    {
        var animator = obj.AddComponent<Animator>();
        animator.Controller = AnimationClipData.Load(Path.Combine(contentPath, "Animations", animation + ".json"));
        return animator;
    }

    /// <summary>
    /// Makes an object as large as its children need. The group adds up child sizes, spacing and
    /// padding, and the fitter applies the sum: a caption of 80 and a value of 50 with spacing 10
    /// and side padding 20 give a width of 180. A width or height set elsewhere on the object gives
    /// way to this.
    /// </summary>
    private static void Fit(SceneObject obj, RectOffset padding, float spacing)
    {
        var group = obj.AddComponent<HorizontalLayoutGroup>();
        group.Padding = padding;
        group.Spacing = spacing;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        // Without forced expansion the children keep their preferred sizes instead of being
        // stretched to share spare room.
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var fitter = obj.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
    }

    /// <summary>
    /// Puts a rectangle at a single anchor point. Because both anchors are equal, the size is the
    /// real size and not a difference from the parent's. The pivot is the centre unless one is
    /// given.
    /// </summary>
    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    /// <summary>What every part of the screens is made with: the layout, the font and the generated sprites.</summary>
    private sealed class Parts(MainGameUiLayout layout, Font font, Font display, UiAssets assets)
    {
        /// <summary>
        /// Sprites by corner radius in whole units. Entries stay for the whole build, so badges and
        /// cards with the same rounded radius share one sprite.
        /// </summary>
        private readonly Dictionary<int, Sprite> rounded = new();

        public MainGameUiLayout Layout => layout;

        public UiAssets Assets => assets;

        /// <summary>The UI face, which draws every character a player's text may hold (Japanese among them).</summary>
        public Font Font => font;

        /// <summary>The rounded display face.</summary>
        public Font Display => display;

        /// <summary>An object whose rectangle fills its parent's.</summary>
        public static SceneObject FullScreen(string name, Transform parent) => UiFactory.Fill(parent, name).SceneObject;

        /// <summary>The same label filling its parent, for a label placed by a parent box of its own.</summary>
        public static MainGameUiLayout.Label Centred(MainGameUiLayout.Label spec) => new()
        {
            anchorMin = Vector2.Zero,
            anchorMax = Vector2.One,
            text = spec.text,
            fontSize = spec.fontSize,
            color = spec.color,
            alignment = spec.alignment,
        };

        /// <summary>Whether <paramref name="face"/> has every character of <paramref name="text"/>: the key hint's arrows keep the UI face.</summary>
        private static bool Draws(Font face, string text)
        {
            // Going by runes checks a character outside the basic plane as one code point and not
            // as two halves. One missing character rejects the face for the entire text, so a
            // label never mixes the two faces; an empty text passes.
            foreach (var rune in text.EnumerateRunes())
                if (!face.HasCharacter(rune.Value))
                    return false;
            return true;
        }

        /// <summary>
        /// Places the label by its spec and uses the display face if it can draw the whole text,
        /// otherwise the UI face. The choice is not repeated when the text changes, so callers that
        /// expect other characters later set the font themselves.
        /// </summary>
        public Text Label(Transform parent, string name, MainGameUiLayout.Label spec)
        {
            var rt = RectTransform.Of(new SceneObject(name, parent));
            spec.ApplyTo(rt);
            var text = UiFactory.Label(rt, spec.text, spec.fontSize, spec.Alignment, MainGameUiLayout.ParseColor(spec.color, name),
                Draws(display, spec.text) ? display : font);
            // Text longer than its rectangle runs on instead of wrapping or being cut. A caller
            // that wants wrapping, such as the list of unlocked looks, changes this afterwards.
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.VerticalOverflow = VerticalWrapMode.Overflow;
            return text;
        }

        /// <summary>A label with a copy of itself drawn behind it, offset and in another colour.</summary>
        public Text ShadowedLabel(Transform parent, string name, MainGameUiLayout.Label spec, string shadowColor, Vector2 offset)
        {
            // The shadow is created first, so the label draws over it.
            var shadow = Label(parent, name + "Shadow", spec);
            shadow.Color = MainGameUiLayout.ParseColor(shadowColor, name + "Shadow");
            shadow.RectTransform.AnchoredPosition += offset;
            var label = Label(parent, name, spec);
            // Callers get only the front label and change only that one, so the shadow needs a
            // reference to it.
            shadow.SceneObject.AddComponent<LabelShadow>().source = label;
            return label;
        }

        public Image PlainImage(Transform parent, string name, string color)
        {
            var image = UiFactory.Paint(RectTransform.Of(new SceneObject(name, parent)), MainGameUiLayout.ParseColor(color, name));
            // Pictures let presses through to the drag area, which the title and main screens rely
            // on. Code that makes a button turns this on again.
            image.RaycastTarget = false;
            return image;
        }

        /// <summary>A sliced rounded rectangle with corners of <paramref name="radius"/> canvas units.</summary>
        public Image RoundedImage(Transform parent, string name, float radius, string color)
        {
            var image = PlainImage(parent, name, color);
            // The radius becomes a whole number of at least 1, which also serves as the cache key.
            // Halves go to the even neighbour: 22.5 becomes 22 and 23.5 becomes 24.
            var r = Math.Max(1, (int)MathF.Round(radius));
            if (!rounded.TryGetValue(r, out var sprite))
                rounded[r] = sprite = assets.Add(UiSprites.RoundedRect(r, $"Rounded {r}"));
            image.Sprite = sprite;
            // Slicing keeps the corners at their size and stretches only the middle, so one sprite
            // suits rectangles of many sizes.
            image.Type = ImageType.Sliced;
            return image;
        }

        /// <summary>A rounded badge that fits its caption and value; the value label is empty until filled in.</summary>
        public (Image Pill, Text? Caption, Text Value) Pill(Transform parent, string name, MainGameUiLayout.Pill spec)
        {
            // This height only decides how round the ends are; the real height comes from Fit.
            // With font sizes 28 and 36 and a vertical padding of 8 it is 52, so the corners are
            // 26.
            var height = Math.Max(spec.fontSize, spec.valueSize) + spec.paddingY * 2f;
            var pill = RoundedImage(parent, name, height / 2f, spec.fillColor);
            // ApplyTo provides the placement, and the fitter added next then takes over the size.
            spec.ApplyTo(pill.RectTransform);
            Fit(pill.SceneObject, new RectOffset(spec.paddingX, spec.paddingX, spec.paddingY, spec.paddingY), spec.spacing);
            Text? caption = null;
            if (spec.text.Length > 0)
                caption = Label(pill.SceneObject.Transform, "Caption", Content(spec.text, spec.fontSize, spec.color));
            // A badge without a value keeps an empty, inactive value label, which its layout leaves out.
            var value = Label(pill.SceneObject.Transform, "Value", Content("", Math.Max(1, spec.valueSize), spec.valueColor));
            // Pill raises a value size of 0 to 1 for the label's font, so visibility has to be
            // decided from the spec's own number.
            value.SceneObject.SetActive(spec.valueSize > 0);
            return (pill, caption, value);
        }

        /// <summary>
        /// The size is zero because the badge's layout group, which controls its children's width
        /// and height, sets the real one.
        /// </summary>
        private static MainGameUiLayout.Label Content(string text, int size, string color) =>
            new() { text = text, fontSize = size, color = color, size = Vector2.Zero };
    }
}
