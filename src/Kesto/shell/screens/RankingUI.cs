using System.Globalization;
using System.Reactive.Linq;
using Engine;
using Engine.Core;
using Engine.Streams;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using ZQ;

namespace Kesto;

/// <summary>The ranking screen over the title: the best players' rows with the player's own marked, and the rows
/// around the player's rank when it is below them.</summary>
/// <remarks>
/// Opened by the title's Ranking button, which shows only in the online mode. The rows come from the game server on a
/// later frame; until then the screen says it is loading, and it says so plainly when the server cannot be reached. The
/// drag area is held off while the screen is open, so neither a press nor a key starts a game under it.
/// </remarks>
public sealed class RankingUI : Behaviour
{
    /// <summary>Seconds after an accepted click during which further clicks are dropped.</summary>
    public const float ClickQuietSeconds = 0.3f;

    /// <summary>The whole screen: dim, card, list; hidden while closed.</summary>
    public SceneObject? screen;

    /// <summary>The title's button that opens the screen.</summary>
    public Button? openButton;

    public Button? closeButton;

    /// <summary>Opens the name editor in place of the player's line.</summary>
    public Button? renameButton;

    /// <summary>The name editor: its field and its OK button; hidden until asked for.</summary>
    public SceneObject? nameEditor;
    public InputField? nameField;
    public Button? nameOk;

    /// <summary>"Loading…", "Cannot reach the game server." or an empty ranking's text.</summary>
    public Text? status;

    /// <summary>The player's own line: display name and rank.</summary>
    public Text? self;

    /// <summary>The scrolling list; the rows are its content's children.</summary>
    public ScrollRect? list;

    /// <summary>The prepared rows, filled from the top; the rows not needed are hidden.</summary>
    public Row[] rows = [];

    /// <summary>The gap shown between the best rows and the rows around the player's own.</summary>
    public SceneObject? gap;

    /// <summary>The drag area, held off while the screen is open.</summary>
    public DragUI? drag;

    /// <summary>The rounded display face, used for a text it can draw; the UI face draws the rest (names in any script).</summary>
    public Font? displayFont;
    public Font? textFont;

    public float rowHeight = 56f;
    public Color rowFill;
    public Color rowText;
    public Color selfFill;
    public Color selfText;
    public string loadingText = "Loading…";
    public string unreachableText = "Cannot reach the game server.";
    public string emptyText = "No scores yet.";
    public string nameRuleText = "A name has 1 to 24 letters.";
    public string nameFailedText = "The name could not be changed.";
    public string savingText = "Saving…";

    // Each opening has its number; an answer for an earlier opening is dropped.
    private int opening;
    private bool dragWasOn;
    private string shownRank = "";

    /// <summary>Whether the screen is open.</summary>
    public bool IsOpen => screen?.ActiveSelf ?? false;

    /// <summary>How many rows show now, the gap not counted.</summary>
    public int ShownRows => rows.Count(r => r.SceneObject?.ActiveSelf ?? false);

    /// <summary>The rows showing now, top first.</summary>
    public IEnumerable<Row> Shown => rows.Where(r => r.SceneObject?.ActiveSelf ?? false);

    protected override void Start()
    {
        screen?.SetActive(false);
        openButton?.SceneObject.SetActive(OnlineManager.Instance.IsOn);
        openButton?.OnClickAsObservableWithTime(ClickQuietSeconds).Subscribe(_ => Open()).AddTo(this);
        closeButton?.OnClickAsObservableWithTime(ClickQuietSeconds).Subscribe(_ => Close()).AddTo(this);
        renameButton?.OnClickAsObservableWithTime(ClickQuietSeconds).Subscribe(_ => BeginRename()).AddTo(this);
        nameOk?.OnClickAsObservableWithTime(ClickQuietSeconds).Subscribe(_ => SubmitName()).AddTo(this);
    }

    protected override void OnDisable()
    {
        // The title went away (a game started): the screen goes with it, and opens closed next time.
        if (IsOpen)
            Close();
    }

    /// <summary>Opens the screen and asks the game server for the ranking.</summary>
    public void Open()
    {
        if (screen == null)
            return;
        var mine = ++opening;
        screen.SetActive(true);
        if (drag != null)
        {
            dragWasOn = drag.SceneObject.ActiveSelf;
            drag.SceneObject.SetActive(false);
        }
        ShowRows([], null);
        SetStatus(loadingText);
        shownRank = "";
        SetSelf("");
        nameEditor?.SetActive(false);
        renameButton?.SceneObject.SetActive(false);
        OnlineManager.Instance.RequestRanking(
            data =>
            {
                if (mine == opening && IsOpen)
                    Show(data);
            },
            () =>
            {
                if (mine == opening && IsOpen)
                    SetStatus(unreachableText);
            });
    }

    /// <summary>Shows the name editor with the present name, in place of the player's line.</summary>
    public void BeginRename()
    {
        if (nameEditor == null || nameField == null)
            return;
        nameEditor.SetActive(true);
        self?.SceneObject.SetActive(false);
        nameField.Text = OnlineManager.Instance.DisplayName;
        nameField.ActivateInputField();
    }

    /// <summary>Sends the edited name (the OK button); a name the server would refuse is not sent, and the editor stays with the rule shown.</summary>
    public void SubmitName()
    {
        if (nameField == null || !(nameEditor?.ActiveSelf ?? false))
            return;
        var name = nameField.Text.Trim();
        if (!UserName.IsValid(name))
        {
            SetStatus(nameRuleText);
            return;
        }
        nameField.DeactivateInputField();
        nameEditor.SetActive(false);
        self?.SceneObject.SetActive(true);
        SetStatus("");
        if (name == OnlineManager.Instance.DisplayName)
        {
            ShowSelf();
            return;
        }
        SetSelf(savingText);
        var mine = opening;
        OnlineManager.Instance.RequestName(name, taken =>
        {
            if (mine != opening || !IsOpen)
                return;
            if (taken)
            {
                foreach (var row in Shown.Where(r => r.IsSelf))
                {
                    row.Rename(OnlineManager.Instance.DisplayName);
                    FaceFor(row.Name);
                }
            }
            else
            {
                SetStatus(nameFailedText);
            }
            ShowSelf();
        });
    }

    /// <summary>Closes the screen; a later answer is dropped.</summary>
    public void Close()
    {
        opening++;
        screen?.SetActive(false);
        if (drag != null && dragWasOn)
            drag.SceneObject.SetActive(true);
        dragWasOn = false;
    }

    /// <summary>Fills the list: the best rows, then, when the player ranks below them, a gap and the rows around the player.</summary>
    public void Show(RankingTop.ResponseBody.BasicData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var lastTop = data.top.Count > 0 ? data.top[^1].rank : 0;
        var below = data.around.Where(r => r.rank > lastTop).OrderBy(r => r.rank).ToList();
        var shown = data.top.Concat(below).Take(rows.Length).ToList();
        ShowRows(shown, below.Count > 0 && data.top.Count > 0 && data.top.Count < rows.Length ? data.top.Count : null);
        SetStatus(shown.Count == 0 ? emptyText : "");
        shownRank = data.self_rank > 0 ? new RankInfo(data.self_rank, data.ranked).ToString() : "not ranked yet";
        ShowSelf();
        renameButton?.SceneObject.SetActive(nameEditor != null);
    }

    private void ShowSelf()
    {
        var name = OnlineManager.Instance.DisplayName;
        SetSelf(name.Length > 0 ? $"You: {name}  ·  {shownRank}" : $"You: {shownRank}");
    }

    private void ShowRows(IReadOnlyList<RankingTop.ResponseBody.Row> shown, int? gapBefore)
    {
        var y = 0f;
        for (var i = 0; i < rows.Length; i++)
        {
            if (gapBefore == i && gap != null)
            {
                gap.SetActive(true);
                Place(RectTransform.Of(gap), y);
                y += rowHeight;
            }
            var row = rows[i];
            var on = i < shown.Count;
            row.SceneObject?.SetActive(on);
            if (!on || row.SceneObject == null)
                continue;
            row.Fill(shown[i], rowFill, rowText, selfFill, selfText);
            FaceFor(row.Name);
            Place(RectTransform.Of(row.SceneObject), y);
            y += rowHeight;
        }
        if (gapBefore == null)
            gap?.SetActive(false);
        if (list?.Content is { } content)
        {
            content.SizeDelta = new System.Numerics.Vector2(content.SizeDelta.X, y);
            list.VerticalNormalizedPosition = 1f;
        }
    }

    private static void Place(RectTransform rect, float y) =>
        rect.AnchoredPosition = new System.Numerics.Vector2(0f, -y);

    private void SetStatus(string text)
    {
        if (status == null)
            return;
        status.Content = text;
        FaceFor(status);
        status.SceneObject.SetActive(text.Length > 0);
    }

    private void SetSelf(string text)
    {
        if (self == null)
            return;
        self.Content = text;
        FaceFor(self);
    }

    /// <summary>Draws <paramref name="label"/> in the display face when it has every character, else in the UI face.</summary>
    private void FaceFor(Text? label)
    {
        if (label == null || displayFont == null || textFont == null)
            return;
        var all = true;
        foreach (var rune in label.Content.EnumerateRunes())
            all &= displayFont.HasCharacter(rune.Value);
        label.Font = all ? displayFont : textFont;
    }

    /// <summary>One row of the list: its background, rank, name and best.</summary>
    public sealed class Row
    {
        public SceneObject? SceneObject;
        public Image? Background;
        public Text? Rank;
        public Text? Name;
        public Text? Score;

        /// <summary>Whether the row is the player's own.</summary>
        public bool IsSelf { get; private set; }

        /// <summary>The row's texts: rank, name and best.</summary>
        public (string Rank, string Name, string Score) Texts => (Rank?.Content ?? "", Name?.Content ?? "", Score?.Content ?? "");

        public void Fill(RankingTop.ResponseBody.Row row, Color fill, Color text, Color ownFill, Color ownText)
        {
            ArgumentNullException.ThrowIfNull(row);
            IsSelf = row.is_self;
            if (Background != null)
                Background.Color = row.is_self ? ownFill : fill;
            var colour = row.is_self ? ownText : text;
            Set(Rank, "#" + row.rank.ToString(CultureInfo.InvariantCulture), colour);
            Set(Name, row.display_name, colour);
            Set(Score, row.best_score.ToString(CultureInfo.InvariantCulture), colour);
        }

        /// <summary>Shows a new name in the row.</summary>
        public void Rename(string name)
        {
            if (Name != null)
                Name.Content = name;
        }

        private static void Set(Text? label, string content, Color colour)
        {
            if (label == null)
                return;
            label.Content = content;
            label.Color = colour;
        }
    }
}
