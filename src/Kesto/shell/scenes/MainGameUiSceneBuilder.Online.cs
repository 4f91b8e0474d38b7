/*
 * Adds the ranking to an already built UI: a rank badge on the result card, an opening button on
 * the title, and a ranking screen with a scrolling list, status line, the player's own line and a
 * name editor. BuildOnline needs finished title, result and drag objects, because it attaches its
 * parts beneath the first two and passes the third on. It reads its own layout resource but draws
 * through the same Parts as the other screens. The objects, colours, texts and fonts end up in the
 * fields of ResultRankUI and RankingUI, which work with them at run time.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Widgets;

namespace Kesto;

public sealed partial class MainGameUiSceneBuilder
{
    /// <summary>The resource holding the online parts' layout.</summary>
    public const string OnlineLayoutName = "OnlineLayout";

    /// <summary>The name of the title's Ranking button.</summary>
    public const string RankingButtonName = "RankingButton";

    /// <summary>Rows the ranking screen prepares: the best hundred and the eleven around the player's own.</summary>
    public const int RankingRows = RankingTop.MaxCount + 11;

    /// <summary>The rank on the result card, the title's Ranking button and the ranking screen over the title.</summary>
    private void BuildOnline(Parts p, TitleUI title, ResultUI result, DragUI drag)
    {
        // A null from Load becomes an exception here, so a missing resource stops the scene build
        // at once.
        var l = resources.Load<OnlineLayout>(OnlineLayoutName)
            ?? throw new InvalidOperationException($"The resource '{OnlineLayoutName}' is missing.");

        // The result card's panel is the parent of its score's frame; the rank rides its bottom edge.
        if (result.score?.RectTransform.Parent?.Parent is { } panel)
        {
            // The component sits on the panel, not on the badge, so hiding the badge leaves the
            // component itself active.
            var rank = panel.SceneObject.AddComponent<ResultRankUI>();
            var badge = p.Pill(panel.SceneObject.Transform, "Rank", l.resultRank);
            rank.badge = badge.Pill.SceneObject;
            rank.label = badge.Value;
            rank.badge.SetActive(false);
        }

        var titleObj = title.SceneObject;
        // RankingUI lives on the title object and not on the screen it controls, because the
        // screen is switched off at the end of this method.
        var ranking = titleObj.AddComponent<RankingUI>();
        ranking.drag = drag;
        ranking.openButton = PillButton(p, titleObj.Transform, RankingButtonName, l.rankingButton);
        ranking.openButton.SceneObject.SetActive(false);

        // As the last child added to the title, the screen draws over the title's labels and
        // pickers, and it disappears whenever the title object is inactive.
        var screen = Parts.FullScreen("Ranking", titleObj.Transform);
        // The dim takes the pointer, so nothing under the ranking can be pressed through it.
        screen.AddComponent<Image>().Color = MainGameUiLayout.ParseColor(l.rankingDimColor, nameof(l.rankingDimColor));
        var card = p.RoundedImage(screen.Transform, "Card", l.rankingCardRadius, l.rankingCardColor);
        l.rankingCard.ApplyTo(card.RectTransform);
        var inside = card.SceneObject.Transform;
        p.Label(inside, "Heading", l.rankingHeading);

        var viewport = RectTransform.Of(new SceneObject("List", inside));
        l.rankingList.ApplyTo(viewport);
        viewport.SceneObject.AddComponent<RectMask2D>();
        // A hit anywhere in the list drags it, also between rows.
        viewport.SceneObject.AddComponent<RaycastArea>();
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        var content = RectTransform.Of(new SceneObject("Content", viewport.SceneObject.Transform));
        // Both anchors lie on the viewport's top edge and the pivot is at the top, so added height
        // grows downwards. The zero SizeDelta means full viewport width and no height; nothing
        // here sizes the content to its rows.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        scroll.Viewport = viewport;
        ranking.list = scroll;

        // The rows are made once and start inactive, all at the same spot at the top of the
        // content. Their names run from Row0 to one below RankingRows.
        ranking.rows = new RankingUI.Row[RankingRows];
        for (var i = 0; i < ranking.rows.Length; i++)
            ranking.rows[i] = RankingRow(p, l, content.SceneObject.Transform, "Row" + i);
        var gap = RankingRow(p, l, content.SceneObject.Transform, "Gap");
        // The gap reuses a normal row for its height and columns; a transparent background leaves
        // just the dots visible.
        gap.Background!.Color = default;
        gap.Name!.Content = "· · ·";
        ranking.gap = gap.SceneObject;

        // Texts from the server or with marks the display face may lack take the UI face.
        ranking.status = p.Label(inside, "Status", l.rankingStatus);
        ranking.status.Font = p.Font;
        ranking.self = p.Label(inside, "Self", l.rankingSelf);
        ranking.self.Font = p.Font;
        ranking.closeButton = PillButton(p, inside, "CloseButton", l.rankingClose);
        ranking.renameButton = PillButton(p, inside, "RenameButton", l.rankingRename);
        ranking.renameButton.SceneObject.SetActive(false);
        BuildNameEditor(p, l, inside, ranking);
        ranking.screen = screen;
        // Parts.Label picks a face once, from the text known at build time. Both faces are passed
        // on so text set later can be given a fitting one.
        ranking.displayFont = p.Display;
        ranking.textFont = p.Font;
        ranking.rowHeight = l.rankingRowHeight;
        ranking.rowFill = MainGameUiLayout.ParseColor(l.rankingRowFillColor, nameof(l.rankingRowFillColor));
        ranking.rowText = MainGameUiLayout.ParseColor(l.rankingRowColor, nameof(l.rankingRowColor));
        ranking.selfFill = MainGameUiLayout.ParseColor(l.rankingSelfFillColor, nameof(l.rankingSelfFillColor));
        ranking.selfText = MainGameUiLayout.ParseColor(l.rankingSelfColor, nameof(l.rankingSelfColor));
        ranking.loadingText = l.loadingText;
        ranking.unreachableText = l.unreachableText;
        ranking.emptyText = l.emptyText;
        ranking.nameRuleText = l.nameRuleText;
        ranking.nameFailedText = l.nameFailedText;
        ranking.savingText = l.savingText;
        screen.SetActive(false);
    }

    /// <summary>The field for a new display name and its OK button, where the player's line is.</summary>
    private static void BuildNameEditor(Parts p, OnlineLayout l, Transform parent, RankingUI ranking)
    {
        // The editor fills the card, not the window, because its parent is the card's transform.
        var editor = Parts.FullScreen("NameEditor", parent);
        var box = p.RoundedImage(editor.Transform, "NameField", l.rankingNameField.size.Y / 2f, l.rankingNameFieldColor);
        l.rankingNameField.ApplyTo(box.RectTransform);
        box.RaycastTarget = true;
        var field = box.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = box;
        // The anchors span the field, so the size is relative to it: a field 400 wide gives a text
        // area 360 wide.
        var text = new MainGameUiLayout.Label
        {
            anchorMin = Vector2.Zero,
            anchorMax = Vector2.One,
            size = new Vector2(-40f, 0f),
            fontSize = l.rankingRowFontSize,
            color = l.rankingRowColor,
            alignment = "MiddleLeft",
        };
        field.TextComponent = p.Label(box.SceneObject.Transform, "Text", text);
        field.TextComponent.Font = p.Font;
        field.CharacterLimit = UserName.MaxLength;
        ranking.nameField = field;
        ranking.nameOk = PillButton(p, editor.Transform, "NameOkButton", l.rankingNameOk);
        ranking.nameEditor = editor;
        editor.SetActive(false);
    }

    /// <summary>One row of the ranking, placed at the list's top; the screen moves it into place when it fills it.</summary>
    private static RankingUI.Row RankingRow(Parts p, OnlineLayout l, Transform parent, string name)
    {
        var height = l.rankingRowHeight;
        // The image is 6 units lower than the row height, which leaves a gap between neighbours. A
        // height of 60 gives an image 54 high with corners of 26, almost fully round ends.
        var background = p.RoundedImage(parent, name, (height - 8f) / 2f, l.rankingRowFillColor);
        var rect = background.RectTransform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, height - 6f);
        var row = background.SceneObject.Transform;
        // The width is added to the span between the two anchors. Rank and score anchor at one
        // point, so it is their real width; the name spans the row, so its width is negative.
        MainGameUiLayout.Label Column(float from, float width, float right, string alignment) => new()
        {
            anchorMin = new Vector2(from, 0f),
            anchorMax = new Vector2(right, 1f),
            pivot = new Vector2(0.5f, 0.5f),
            position = Vector2.Zero,
            size = new Vector2(width, 0f),
            fontSize = l.rankingRowFontSize,
            color = l.rankingRowColor,
            alignment = alignment,
        };
        var rank = p.Label(row, "Rank", Column(0f, l.rankingRankWidth, 0f, "MiddleCenter"));
        // Column centres its pivot, which would hang half the rank column outside the row; a pivot
        // on the left edge brings it inside. The score does the same on the right.
        rank.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var score = p.Label(row, "Score", Column(1f, l.rankingScoreWidth, 1f, "MiddleRight"));
        score.RectTransform.Pivot = new Vector2(1f, 0.5f);
        score.RectTransform.AnchoredPosition = new Vector2(-20f, 0f);
        // The name takes what the other columns leave. With a row of 600, rank 80 and score 120,
        // the width is 600 - 220 = 380 and the centre shifts by (80 - 120 - 20) / 2 = -30 to 270.
        // The name then runs from 80 to 460, where the score column begins.
        var label = p.Label(row, "Name", Column(0f, -(l.rankingRankWidth + l.rankingScoreWidth + 20f), 1f, "MiddleLeft"));
        label.RectTransform.AnchoredPosition = new Vector2((l.rankingRankWidth - l.rankingScoreWidth - 20f) / 2f, 0f);
        label.Font = p.Font;
        background.SceneObject.SetActive(false);
        return new RankingUI.Row { SceneObject = background.SceneObject, Background = background, Rank = rank, Name = label, Score = score };
    }
}
