using System.Numerics;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.UI.Events;
using Engine.UI.Typography;

namespace Engine.UI.Widgets;

/// <summary>A single-line text box: focus by a press, edit with the keyboard, and an end-of-edit event on Enter or on losing focus.</summary>
/// <remarks>
/// <para>
/// Editing: typed text is inserted at the caret (replacing the selection) and filtered by <see cref="ContentType"/>
/// and <see cref="CharacterLimit"/>; Left, Right, Home and End move the caret (with Shift they extend the selection);
/// Backspace and Delete remove; Control with A, C, X and V selects all, copies, cuts and pastes through the UI's
/// clipboard. Enter ends the edit; Escape puts back the text the edit began with and ends it. Line breaks are never
/// inserted.
/// </para>
/// <para>
/// The text is shown by <see cref="TextComponent"/> (without colour mark-up) and <see cref="Placeholder"/> is shown
/// while the text is empty. The text does not scroll within the field; long texts run past it unless clipped.
/// </para>
/// </remarks>
public sealed partial class InputField : Selectable, IKeyboardInputHandler
{
    [Stored] private Text? textComponent;
    [Stored] private Graphic? placeholder;
    [Stored] private string text = "";
    [Stored] private InputContentType contentType;
    [Stored] private int characterLimit;
    [Stored] private Color caretColor = new(0.2f, 0.2f, 0.2f);
    [Stored] private Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    private Subject<string>? valueChanges;
    private Subject<string>? endEdits;
    private bool focused;
    private int caret;
    private int anchor;
    private string original = "";
    private double lastActivity;

    /// <summary>Raised with the new text whenever the text changes.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when an edit ends: Enter, Escape, or the field losing focus.</summary>
    public event Action<string>? EndEdit;

    /// <summary>The text; setting a different one raises <see cref="ValueChanged"/>.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value != null)
                value.SupportRichText = false;
            UpdateDisplay();
        }
    }

    /// <summary>The graphic shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            UpdateDisplay();
        }
    }

    /// <summary>What may be typed.</summary>
    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            UpdateDisplay();
        }
    }

    /// <summary>The most characters typing may bring the text to; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set => characterLimit = Math.Max(0, value);
    }

    /// <summary>The colour of the caret.</summary>
    public Color CaretColor
    {
        get => caretColor;
        set => caretColor = value;
    }

    /// <summary>The colour of the selection band.</summary>
    public Color SelectionColor
    {
        get => selectionColor;
        set => selectionColor = value;
    }

    /// <summary>True while the field is being edited.</summary>
    public bool IsFocused => focused;

    /// <summary>The caret's position in the text (UTF-16 units).</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = anchor = Math.Clamp(value, 0, text.Length);
            Touch();
        }
    }

    /// <summary>The start of the selection (equal to <see cref="SelectionEnd"/> when nothing is selected).</summary>
    public int SelectionStart => Math.Min(caret, anchor);

    /// <summary>The end of the selection.</summary>
    public int SelectionEnd => Math.Max(caret, anchor);

    /// <summary>The selected part of the text.</summary>
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>The current text on subscribing, then every change; completes when the field is destroyed.</summary>
    public IObservable<string> OnValueChangedAsObservable() =>
        Observable.Defer(() => (valueChanges ??= new Subject<string>()).StartWith(text));

    /// <summary>The text at the end of each edit; completes when the field is destroyed.</summary>
    public IObservable<string> OnEndEditAsObservable() => endEdits ??= new Subject<string>();

    /// <summary>Sets the text without raising anything.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Focuses the field for editing, with the whole text selected.</summary>
    public void ActivateInputField()
    {
        if (IsActiveAndEnabled && Interactable)
            Engine.UI.EventSystem.SetSelected(this);
    }

    /// <summary>Ends the edit and drops the focus, raising <see cref="EndEdit"/> if the field was being edited.</summary>
    public void DeactivateInputField()
    {
        if (IsSelected)
            Engine.UI.EventSystem.SetSelected(null);
        else
            Unfocus();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (focused && textComponent != null && textComponent.RectTransform.TryScreenToLocal(eventData.Position, out var local))
            CaretPosition = IndexAt(local);
    }

    protected internal override void OnSelected()
    {
        if (!Interactable)
            return;
        focused = true;
        original = text;
        anchor = 0;
        caret = text.Length;
        Touch();
    }

    protected internal override void OnDeselected() => Unfocus();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (textComponent != null)
            textComponent.SupportRichText = false;
        UpdateDisplay();
    }

    protected internal override void OnDestroy()
    {
        valueChanges?.OnCompleted();
        endEdits?.OnCompleted();
    }

    private void Unfocus()
    {
        if (!focused)
            return;
        focused = false;
        anchor = caret;
        EndEdit?.Invoke(text);
        endEdits?.OnNext(text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (value == text)
            return;
        text = value;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        UpdateDisplay();
        if (!notify)
            return;
        ValueChanged?.Invoke(text);
        valueChanges?.OnNext(text);
    }

    private void UpdateDisplay()
    {
        if (textComponent != null)
            textComponent.Content = contentType == InputContentType.Password ? new string('*', text.Length) : text;
        if (placeholder != null)
            placeholder.Enabled = text.Length == 0;
    }

    private void Touch() => lastActivity = owner != null ? Engine.Time.UnscaledTime : 0;

    private int IndexAt(Vector2 local)
    {
        foreach (var c in textComponent!.Characters)
            if (local.X < c.Position.X + c.Advance / 2f)
                return c.SourceIndex;
        return text.Length;
    }

    /// <summary>The selection band, or the caret while it blinks on, as quads in the text label's units.</summary>
    internal void BuildCaretGeometry(List<UIVertex> vertices, double now)
    {
        if (!focused || textComponent == null)
            return;
        var (start, height) = textComponent.CaretAt(SelectionStart);
        if (SelectionEnd > SelectionStart)
        {
            var (end, _) = textComponent.CaretAt(SelectionEnd);
            AddQuad(vertices, start, new Vector2(end.X, start.Y + height), selectionColor);
            return;
        }
        // Solid for half a second after each change, then blinking.
        if ((now - lastActivity) % 1.0 >= 0.5)
            return;
        var width = Math.Max(1f, height / 16f);
        AddQuad(vertices, start with { X = start.X - width / 2f }, new Vector2(start.X + width / 2f, start.Y + height), caretColor);
    }

    private static void AddQuad(List<UIVertex> v, Vector2 min, Vector2 max, Color color)
    {
        v.Add(new UIVertex(new Vector3(min.X, min.Y, 0), color, Vector2.Zero));
        v.Add(new UIVertex(new Vector3(min.X, max.Y, 0), color, Vector2.Zero));
        v.Add(new UIVertex(new Vector3(max.X, max.Y, 0), color, Vector2.Zero));
        v.Add(new UIVertex(new Vector3(max.X, min.Y, 0), color, Vector2.Zero));
    }
}
