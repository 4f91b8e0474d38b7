using System.Globalization;
using Engine;
using Engine.Core;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Kesto;

/// <summary>The title's pickers: the pancake look and the backdrop, each stepped with its arrows (or ← → and ↑ ↓ on the keyboard).</summary>
/// <remarks>
/// Every offered entry can be browsed; an unlocked one becomes the choice at once (saved), a locked one is shown dimmed
/// with what unlocks it ("Golden (Best 100)") and the choice stays the last unlocked one. Below them a quiet line shows
/// a download of new looks in progress ("New looks 42%").
/// </remarks>
public sealed class LookPickerUI : Behaviour
{
    public Text? look;

    public Text? backdrop;

    public Text? download;

    /// <summary>The shown look seen from above; dimmed while it is locked.</summary>
    public Image? preview;

    public Button? lookPrevious;

    public Button? lookNext;

    public Button? backdropPrevious;

    public Button? backdropNext;

    public Color unlockedColor = Color.White;

    public Color backdropColor = Color.White;

    public Color lockedColor = Color.Gray;

    private int shownVersion = -1;
    private string? browsedLook;
    private string? browsedBackdrop;
    private int shownPercent = -1;
    private readonly Dictionary<LookCatalog.LoadedLook, Sprite> previews = new();

    protected override void Start()
    {
        if (lookPrevious != null)
            lookPrevious.Clicked += () => StepLook(-1);
        if (lookNext != null)
            lookNext.Clicked += () => StepLook(1);
        if (backdropPrevious != null)
            backdropPrevious.Clicked += () => StepBackdrop(-1);
        if (backdropNext != null)
            backdropNext.Clicked += () => StepBackdrop(1);
    }

    /// <summary>Shows the look <paramref name="step"/> places on (wrapping round), and chooses it if it is unlocked.</summary>
    public void StepLook(int step)
    {
        var catalog = LookCatalog.Instance;
        var all = catalog.Looks;
        if (all.Count == 0)
            return;
        var at = IndexOf(all.Select(l => l.Record.id).ToList(), browsedLook ?? catalog.CurrentLook.Record.id);
        var next = all[Wrap(at + step, all.Count)].Record;
        browsedLook = next.id;
        catalog.Choose(next.id, null);
        Refresh();
    }

    /// <summary>Shows the backdrop <paramref name="step"/> places on, and chooses it if it is unlocked.</summary>
    public void StepBackdrop(int step)
    {
        var catalog = LookCatalog.Instance;
        var all = catalog.Backdrops;
        if (all.Count == 0)
            return;
        var at = IndexOf(all.Select(b => b.Record.id).ToList(), browsedBackdrop ?? catalog.CurrentBackdrop.Record.id);
        var next = all[Wrap(at + step, all.Count)].Record;
        browsedBackdrop = next.id;
        catalog.Choose(null, next.id);
        Refresh();
    }

    protected override void OnEnable()
    {
        // Back on the title, the pickers start from the choice again.
        browsedLook = null;
        browsedBackdrop = null;
        shownVersion = -1;
    }

    protected override void Update()
    {
        var catalog = LookCatalog.Instance;
        if (catalog.Version != shownVersion)
            Refresh();
        var progress = catalog.DownloadProgress;
        var percent = progress is { } p ? (int)MathF.Floor(Math.Clamp(p, 0f, 1f) * 100f) : -1;
        if (percent != shownPercent && download != null)
        {
            shownPercent = percent;
            download.Content = percent < 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"New looks {percent}%");
        }
    }

    private void Refresh()
    {
        var catalog = LookCatalog.Instance;
        shownVersion = catalog.Version;
        if (look != null)
        {
            var shown = catalog.Looks.FirstOrDefault(l => l.Record.id == browsedLook) ?? catalog.CurrentLook;
            Show(look, shown.Record.title, shown.Record.unlock, LookCatalog.LookPrefix + shown.Record.id, unlockedColor);
            if (preview != null)
            {
                if (!previews.TryGetValue(shown, out var sprite))
                    previews[shown] = sprite = Sprite.Create(PreviewSize, PreviewSize, LookPreview.Render(shown.Record, shown.Top, shown.Side, PreviewSize), name: "Look " + shown.Record.id);
                preview.Sprite = sprite;
                preview.Color = catalog.IsUnlocked(shown.Record.unlock, LookCatalog.LookPrefix + shown.Record.id) ? Color.White : new Color(1f, 1f, 1f, 0.4f);
            }
        }
        if (backdrop != null)
        {
            var shown = catalog.Backdrops.FirstOrDefault(b => b.Record.id == browsedBackdrop) ?? catalog.CurrentBackdrop;
            Show(backdrop, shown.Record.title, shown.Record.unlock, LookCatalog.BackdropPrefix + shown.Record.id, backdropColor);
        }
    }

    private void Show(Text label, string title, UnlockRule rule, string packageName, Color color)
    {
        var unlocked = LookCatalog.Instance.IsUnlocked(rule, packageName);
        label.Content = unlocked ? title : $"{title} ({rule.Describe()})";
        label.Color = unlocked ? color : lockedColor;
    }

    private const int PreviewSize = 96;

    protected override void OnDestroy()
    {
        foreach (var sprite in previews.Values)
            sprite.Dispose();
        previews.Clear();
    }

    private static int IndexOf(List<string> ids, string id) => Math.Max(0, ids.IndexOf(id));

    private static int Wrap(int i, int count) => ((i % count) + count) % count;
}
