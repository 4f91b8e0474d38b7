using System.Reactive;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Streams;
using Engine.UI.Widgets;

namespace ZQ;

/// <summary>The debug menu's window: a scrolling list of foldable groups of rows, each row editing one value or running an action.</summary>
/// <remarks>
/// Made once from a template in the built-in resources by <see cref="Show(string)"/> and kept across scenes; never
/// rebuilt, so each row's default is the value it found the first time the menu opened. Reset, and the window's
/// destruction, put every value back to its default. Subclasses add their items in <see cref="Init"/>. Main thread only.
/// </remarks>
public class DebugMenuBase : Component
{
    /// <summary>The resource path of the menu template.</summary>
    public const string DefaultPath = "DebugMenu";

    /// <summary>How long the Close and Reset buttons ignore clicks after one, in seconds.</summary>
    public const float ButtonThrottleSeconds = 0.5f;

    private static readonly TemplateSingleton<DebugMenuBase> Singleton = new();

    /// <summary>Whether newly added rows start visible; headers always are.</summary>
    public bool isContentExpand;

    /// <summary>Copied for each group header.</summary>
    public DebugMenuHeader? headerTemplate;

    /// <summary>Copied for each button row.</summary>
    public DebugMenuButtonContent? buttonContentTemplate;

    /// <summary>Copied for each whole-number row.</summary>
    public DebugMenuIntContent? intContentTemplate;

    /// <summary>Copied for each real-number row.</summary>
    public DebugMenuFloatContent? floatContentTemplate;

    /// <summary>Copied for each toggle row.</summary>
    public DebugMenuBoolContent? boolContentTemplate;

    /// <summary>The scrolling list; headers and rows go into its content area in creation order.</summary>
    public ScrollRect? scrollRect;

    /// <summary>Hides the window.</summary>
    public Button? closeButton;

    /// <summary>Resets every value.</summary>
    public Button? resetButton;

    private readonly Dictionary<string, List<DebugMenuContentBase>> contentGroupDictionary = new();
    private readonly List<string> groupOrder = new();

    /// <summary>The open menu, or none before the first <see cref="Show(string)"/>.</summary>
    public static DebugMenuBase? Instance => Singleton.Current;

    /// <summary>Whether the window is visible.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The group labels, in the order they were added.</summary>
    public IReadOnlyList<string> Groups => groupOrder;

    /// <summary>Creates the menu from the template at <paramref name="path"/> on first call, then makes it visible.</summary>
    /// <exception cref="InvalidOperationException">No template is registered at <paramref name="path"/>, or it carries no menu.</exception>
    public static void Show(string path = DefaultPath)
    {
        Singleton.GetOrCreate(path, menu => menu.Init()).Show();
    }

    /// <summary>Makes the window visible.</summary>
    public void Show() => SceneObject.SetActive(true);

    /// <summary>Hides the window; its rows keep following their values.</summary>
    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Wires the Close and Reset buttons; subclasses add their items after calling it.</summary>
    public virtual void Init()
    {
        Require(closeButton, nameof(closeButton)).OnClickAsObservableWithTime(ButtonThrottleSeconds).Subscribe(_ => Hide()).AddTo(this);
        Require(resetButton, nameof(resetButton)).OnClickAsObservableWithTime(ButtonThrottleSeconds).Subscribe(_ => ResetValue()).AddTo(this);
    }

    /// <summary>Adds a group and its header; the label is the key of the group's add operations.</summary>
    /// <exception cref="ArgumentException">A group with this label exists already.</exception>
    public string AddGroup(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (contentGroupDictionary.ContainsKey(label))
            throw new ArgumentException($"The debug menu has a group \"{label}\" already.", nameof(label));
        var rows = new List<DebugMenuContentBase>();
        contentGroupDictionary.Add(label, rows);
        groupOrder.Add(label);
        var header = SceneObject.Instantiate(Require(headerTemplate, nameof(headerTemplate)), Content);
        header.SceneObject.SetActive(true);
        header.Init("■" + label);
        header.OnClickAsObservable().Subscribe(_ => ToggleGroup(rows)).AddTo(header);
        return label;
    }

    /// <summary>Adds a button row to group <paramref name="key"/>.</summary>
    public void AddButtonContent(string key, string label, Action onClick)
    {
        var row = Copy(key, buttonContentTemplate, nameof(buttonContentTemplate));
        row.Init(Indent(label), onClick);
        Append(key, row);
    }

    /// <summary>Adds a whole-number row to group <paramref name="key"/>.</summary>
    public void AddIntContent(string key, string label, DebugMenuIntContent.GetParamDelegate getDelegate,
        DebugMenuIntContent.SetParamDelegate setDelegate, int min, int max)
    {
        var row = Copy(key, intContentTemplate, nameof(intContentTemplate));
        row.Init(Indent(label), getDelegate, setDelegate, min, max);
        Append(key, row);
    }

    /// <summary>Adds a real-number row to group <paramref name="key"/>.</summary>
    public void AddFloatContent(string key, string label, DebugMenuFloatContent.GetParamDelegate getDelegate,
        DebugMenuFloatContent.SetParamDelegate setDelegate, float min, float max)
    {
        var row = Copy(key, floatContentTemplate, nameof(floatContentTemplate));
        row.Init(Indent(label), getDelegate, setDelegate, min, max);
        Append(key, row);
    }

    /// <summary>Adds a toggle row to group <paramref name="key"/>.</summary>
    public void AddBoolContent(string key, string label, DebugMenuBoolContent.GetParamDelegate getDelegate,
        DebugMenuBoolContent.SetParamDelegate setDelegate)
    {
        var row = Copy(key, boolContentTemplate, nameof(boolContentTemplate));
        row.Init(Indent(label), getDelegate, setDelegate);
        Append(key, row);
    }

    /// <summary>The rows of group <paramref name="key"/>, in the order they were added.</summary>
    /// <exception cref="KeyNotFoundException">There is no such group.</exception>
    public IReadOnlyList<DebugMenuContentBase> GetContents(string key) => Group(key);

    /// <summary>Resets every row of every group to its default, group by group in the order they were added.</summary>
    public void ResetValue()
    {
        foreach (var key in groupOrder)
            foreach (var row in contentGroupDictionary[key])
            {
                try
                {
                    row.ResetValue();
                }
                catch (Exception e)
                {
                    // One failing setter must not keep the other values from going back.
                    Log.Exception(e, $"resetting the debug-menu row '{row.Name}'");
                }
            }
    }

    /// <summary>Puts every edited value back to its default as the window goes.</summary>
    protected override void OnDestroy()
    {
        ResetValue();
        Singleton.Release(this);
    }

    private Transform Content =>
        (Require(scrollRect, nameof(scrollRect)).Content ?? throw new InvalidOperationException("The debug menu's list has no content area.")).Transform;

    private T Copy<T>(string key, T? template, string name) where T : DebugMenuContentBase
    {
        Group(key);
        return SceneObject.Instantiate(Require(template, name), Content);
    }

    private void Append(string key, DebugMenuContentBase row)
    {
        row.SceneObject.SetActive(isContentExpand);
        Group(key).Add(row);
    }

    private List<DebugMenuContentBase> Group(string key) =>
        contentGroupDictionary.TryGetValue(key, out var rows)
            ? rows
            : throw new KeyNotFoundException($"The debug menu has no group \"{key}\"; add it with {nameof(AddGroup)} first.");

    private static void ToggleGroup(List<DebugMenuContentBase> rows)
    {
        if (rows.Count == 0)
            return;
        var show = !rows[0].SceneObject.ActiveSelf;
        foreach (var row in rows)
            row.SceneObject.SetActive(show);
    }

    private static string Indent(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        return "  " + label;
    }

    private T Require<T>(T? widget, string name) where T : class =>
        widget ?? throw new InvalidOperationException($"The debug menu '{Name}' has no {name}.");
}
