/*
 * Draws the debug console as a corner button that toggles a panel listing the options of the
 * containers registered with DevConsole. ShowPanel builds the panel when there is none, rebuilds
 * its rows if rowsStale is set, then fills in their values; ContainersChanged sets that flag and
 * rebuilds at once only while the panel is open. Clicks and finished edits pass through Run, which
 * does the option's work and then refreshes the rows. Changes made elsewhere arrive through
 * Update, which reads the values again each frame, and through the PropertyChanged event of
 * containers that offer it.
 */
using System.ComponentModel;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Layout;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using static Engine.UI.UiFactory;

namespace Sdk.DebugConsole;

/// <summary>The console's objects: the trigger button's canvas, and the panel's canvas made on first opening.</summary>
internal sealed class DevConsoleView : Behaviour
{
    private const int TriggerSortOrder = 32000;
    /// <summary>
    /// One above the trigger's order, because the open panel also covers the corner where the
    /// trigger button sits.
    /// </summary>
    private const int PanelSortOrder = 32001;
    private const float RowHeight = 40f;
    private const int FontSize = 20;

    private readonly List<OptionRow> rows = new();
    /// <summary>
    /// The containers whose PropertyChanged this view is subscribed to; Unwatch needs the list to
    /// undo exactly those subscriptions.
    /// </summary>
    private readonly List<INotifyPropertyChanged> watched = new();
    private Font? font;
    private SceneObject? panel;
    private RectTransform? list;
    /// <summary>
    /// True when the rows no longer match the registered containers or the current panel; BuildRows
    /// clears it.
    /// </summary>
    private bool rowsStale = true;

    /// <summary>The trigger button.</summary>
    internal Button? Trigger { get; private set; }

    /// <summary>The panel's close button.</summary>
    internal Button? CloseButton { get; private set; }

    /// <summary>
    /// False before the first opening too, since the pattern does not match a null panel.
    /// </summary>
    public bool IsPanelVisible => panel is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The rows of the open panel, in order.</summary>
    internal IReadOnlyList<OptionRow> Rows => rows;

    /// <summary>
    /// The root is marked to survive scene loads, so the console stays when the scene changes. The
    /// font is kept here for the panel, which is built later; the trigger needs none.
    /// </summary>
    internal static DevConsoleView Create(GameEngine engine)
    {
        var root = new SceneObject(DevConsole.RootObjectName);
        SceneObject.DontDestroyOnLoad(root);
        var view = root.AddComponent<DevConsoleView>();
        view.font = engine.UI.DefaultFont;
        view.BuildTrigger();
        return view;
    }

    public void ShowPanel()
    {
        // A panel destroyed from outside is built again here, just like one that was never made.
        if (panel == null || panel.IsDestroyed)
            BuildPanel();
        panel!.SetActive(true);
        if (rowsStale)
            BuildRows();
        // New rows start with empty texts, and kept rows may show values from before the panel was
        // closed, so both need this refresh.
        RefreshValues();
    }

    public void HidePanel()
    {
        if (panel is { IsDestroyed: false })
            panel.SetActive(false);
    }

    /// <summary>
    /// While the panel is closed only the flag is set, so registering many containers costs one
    /// rebuild at the next opening. While it is open, the new rows get their values from the next
    /// Update.
    /// </summary>
    public void ContainersChanged()
    {
        rowsStale = true;
        if (IsPanelVisible)
            BuildRows();
    }

    protected override void Update()
    {
        // Values may change behind the console's back (a script setting the time scale); the open panel follows them.
        if (IsPanelVisible)
            RefreshValues();
    }

    protected override void LateUpdate()
    {
        // A desktop window takes any shape: the console keeps its whole reference layout on screen, matching the
        // width in a window narrower than the reference and the height in a wider one.
        foreach (var scaler in SceneObject.GetComponentsInChildren<CanvasScaler>())
        {
            var reference = scaler.ReferenceResolution;
            // Compares width/height ratios by cross-multiplying, which avoids dividing by a zero
            // height. With a reference of 800 by 600 and a window of 600 by 800, 800 × 800 =
            // 640000 exceeds 600 × 600 = 360000, so the width is matched. Equal ratios match the
            // height.
            var narrower = (double)Engine.Screen.Height * reference.X > (double)Engine.Screen.Width * reference.Y;
            scaler.MatchWidthOrHeight = narrower ? 0f : 1f;
        }
    }

    protected override void OnDestroy()
    {
        // The containers can outlive this view; without this their events would keep calling into
        // it.
        Unwatch();
    }

    private void BuildTrigger()
    {
        var canvas = ConsoleUi.Canvas(SceneObject, "TriggerCanvas", TriggerSortOrder);
        var container = Rect(canvas, DevConsole.TriggerContainerName, new Vector2(0, 1), new Vector2(0, 1),
            new Vector2(6, -6), new Vector2(48, 48), new Vector2(0, 1));
        var face = Stretch(container, "Button", Vector2.Zero, Vector2.Zero);
        Trigger = Button(face, new Color(0.1f, 0.1f, 0.12f, 0.6f));
        Trigger.Clicked += () =>
        {
            if (IsPanelVisible)
                HidePanel();
            else
                ShowPanel();
        };
        // Three bars: a menu sign that needs no font.
        for (var i = 0; i < 3; i++)
        {
            // The bars are centred at 0.27, 0.50 and 0.73 of the button's height, each 0.1 × 48 =
            // 4.8 high.
            var bar = Rect(face, "Bar" + i, new Vector2(0.22f, 0.27f + 0.23f * i), new Vector2(0.78f, 0.27f + 0.23f * i),
                Vector2.Zero, new Vector2(0, 0.1f * 48f));
            // The bars lie over the button's face and must not catch the clicks meant for it.
            Paint(bar, Color.White).RaycastTarget = false;
        }
    }

    private void BuildPanel()
    {
        var canvas = ConsoleUi.Canvas(SceneObject, "PanelCanvas", PanelSortOrder);
        var window = Stretch(canvas, "Panel", new Vector2(8, 8), new Vector2(-8, -8));
        // Showing and hiding switches this window, not its canvas.
        panel = window.SceneObject;
        Paint(window, ConsoleUi.Backdrop);

        var bar = Rect(window, "TitleBar", new Vector2(0, 1), Vector2.One, Vector2.Zero, new Vector2(0, 48), new Vector2(0.5f, 1));
        Paint(bar, ConsoleUi.Bar);
        Label(Stretch(bar, "Title", new Vector2(12, 0), new Vector2(-60, 0)), "Options", FontSize + 2,
            TextAnchor.MiddleLeft, Color.White, font);
        var close = Rect(bar, "CloseButton", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(40, 40),
            new Vector2(1, 0.5f));
        CloseButton = ConsoleUi.CaptionButton(close, "×", FontSize + 6, font);
        CloseButton.Clicked += HidePanel;

        // The top inset of 54 is the title bar's 48 plus a gap of 6.
        var view = Stretch(window, "ScrollView", new Vector2(6, 6), new Vector2(-6, -54));
        view.SceneObject.AddComponent<RectMask2D>();
        view.SceneObject.AddComponent<RaycastArea>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Anchored and pivoted at the top edge, so the list grows downwards as the fitter below
        // sets its height from the rows.
        list = Rect(view, "Content", new Vector2(0, 1), Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var column = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 4;
        column.ChildForceExpandHeight = false;
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = list;
        scroll.Viewport = view;
        // Rows built for an earlier panel do not belong to this new, empty list.
        rowsStale = true;
    }

    private void BuildRows()
    {
        rowsStale = false;
        // Must come before the loop below subscribes again, or a container that stays registered
        // would notify twice.
        Unwatch();
        rows.Clear();
        // Iterates over a copy, so destroying children cannot disturb the enumeration.
        foreach (var child in list!.Transform.Children.ToArray())
            SceneObject.Destroy(child.SceneObject);
        foreach (var container in DevConsole.OptionContainers)
        {
            var options = OptionInfo.Read(container);
            // Grouping is per container, with categories in order of first appearance: options in
            // Audio, Time, Audio give an Audio heading with two rows, then Time. Two containers
            // sharing a category each get their own heading.
            foreach (var category in options.Select(o => o.Category).Distinct())
            {
                var heading = ConsoleUi.Row(list, "Category", RowHeight - 8);
                Paint(heading, ConsoleUi.Heading).RaycastTarget = false;
                Label(Stretch(heading, "Label", new Vector2(10, 0), Vector2.Zero), category, FontSize,
                    TextAnchor.MiddleLeft, Color.White, font);
                foreach (var option in options.Where(o => o.Category == category))
                    rows.Add(BuildRow(option));
            }
            if (container is INotifyPropertyChanged notifying)
            {
                notifying.PropertyChanged += OnPropertyChanged;
                watched.Add(notifying);
            }
        }
    }

    private OptionRow BuildRow(OptionInfo option)
    {
        var rt = ConsoleUi.Row(list!, option.Name, RowHeight);
        var row = new OptionRow(option);
        if (option.Kind == OptionKind.Action)
        {
            row.Button = ConsoleUi.CaptionButton(Stretch(rt, "Button", new Vector2(4, 2), new Vector2(-4, -2)), option.DisplayName, FontSize, font);
            row.Button.Clicked += () => Run(option, option.Invoke);
            return row;
        }
        Label(ConsoleUi.Cell(rt, "Label", 0f, 0.5f), option.DisplayName, FontSize, TextAnchor.MiddleLeft, Color.White, font);
        if (option.Kind == OptionKind.Toggle)
        {
            row.Button = ConsoleUi.CaptionButton(ConsoleUi.Cell(rt, "Toggle", 0.62f, 1f), "", FontSize, font);
            // Picks up the caption label that CaptionButton made, so that Refresh can write the
            // toggle's state into it.
            row.ValueText = row.Button.SceneObject.GetComponentInChildren<Text>();
            row.Button.Interactable = option.CanWrite;
            // Negates the value read at the click, not the text on show, which may be out of date.
            row.Button.Clicked += () => Run(option, () => option.SetToggle(!(bool)option.GetValue()!));
            return row;
        }
        if (!option.CanWrite)
        {
            // A readout: its value alone, with nothing that looks as if it could change it.
            row.ValueText = Label(ConsoleUi.Cell(rt, "Value", 0.5f, 1f), "", FontSize, TextAnchor.MiddleCenter, Color.White, font);
            return row;
        }
        row.Minus = ConsoleUi.CaptionButton(ConsoleUi.Cell(rt, "Minus", 0.5f, 0.62f), "-", FontSize + 4, font);
        var box = ConsoleUi.Cell(rt, "Field", 0.62f, 0.88f);
        row.Field = box.SceneObject.AddComponent<InputField>();
        row.Field.TargetGraphic = Paint(box, ConsoleUi.Field);
        row.Field.TextComponent = Label(Stretch(box, "Text", new Vector2(6, 0), new Vector2(-6, 0)), "", FontSize,
            TextAnchor.MiddleCenter, ConsoleUi.Ink, font);
        row.Field.ContentType = InputContentType.DecimalNumber;
        row.Plus = ConsoleUi.CaptionButton(ConsoleUi.Cell(rt, "Plus", 0.88f, 1f), "+", FontSize + 4, font);
        // Steps from the option's value at the click: 2 with a step of 0.5 becomes 1.5. The cast
        // needs GetValue to yield a double here.
        row.Minus.Clicked += () => Run(option, () => option.SetNumber((double)option.GetValue()! - option.Step));
        row.Plus.Clicked += () => Run(option, () => option.SetNumber((double)option.GetValue()! + option.Step));
        row.Field.EndEdit += text => Run(option, () =>
        {
            // Text that is no finite number changes nothing. The invariant culture reads "1.5"
            // alike on every machine and rejects "1,5".
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var typed) && double.IsFinite(typed))
                option.SetNumber(typed);
        });
        return row;
    }

    /// <summary>Runs an option's work; a failure is logged and leaves the panel working.</summary>
    private void Run(OptionInfo option, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"debug console option \"{option.DisplayName}\"");
        }
        // The work itself may have destroyed the console, for instance by removing its root
        // object.
        if (!IsDestroyed)
            RefreshValues();
    }

    private void RefreshValues()
    {
        foreach (var row in rows)
            row.Refresh();
    }

    private void OnPropertyChanged(object? sender, PropertyChangedEventArgs e)
    {
        // Containers are matched by identity, so a property of the same name in another container
        // is left alone. A null property name refreshes all the sender's rows.
        foreach (var row in rows)
            if (ReferenceEquals(row.Option.Container, sender) && (e.PropertyName == null || e.PropertyName == row.Option.Name))
                row.Refresh();
    }

    private void Unwatch()
    {
        foreach (var n in watched)
            n.PropertyChanged -= OnPropertyChanged;
        watched.Clear();
    }

    /// <summary>The widgets of one option's row.</summary>
    internal sealed class OptionRow(OptionInfo option)
    {
        public OptionInfo Option { get; } = option;

        public Button? Button { get; set; }

        public Button? Minus { get; set; }

        public Button? Plus { get; set; }

        /// <summary>
        /// Set only for writable numbers; toggles and readouts show their value through ValueText
        /// instead.
        /// </summary>
        public InputField? Field { get; set; }

        public Text? ValueText { get; set; }

        /// <summary>
        /// Kept per row and not reset by a later good read, so a row warns once until the rows are
        /// rebuilt.
        /// </summary>
        private bool warned;

        public void Refresh()
        {
            // An action has no value to read or show.
            if (Option.Kind == OptionKind.Action)
                return;
            string shown;
            try
            {
                shown = Option.FormatValue();
            }
            catch (Exception e)
            {
                shown = "?";
                // Read every frame while the panel is open: once in the log is enough.
                if (!warned)
                    Log.Warning($"Debug console: the option \"{Option.DisplayName}\" could not be read: {e.Message}");
                warned = true;
            }
            // A field being typed in keeps what the tester is typing.
            if (Field is { IsFocused: false })
                Field.SetTextWithoutNotify(shown);
            ValueText?.Content = shown;
        }
    }
}
