using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.UI.Events;

namespace Engine.UI.Widgets;

/// <summary>An on/off UI control: a click flips <see cref="IsOn"/>; its check graphic is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Stored] private bool isOn;
    [Stored] private Graphic? graphic;
    private Subject<bool>? changes;

    /// <summary>Raised with the new value whenever <see cref="IsOn"/> changes.</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>The state; setting a different value raises <see cref="ValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            UpdateGraphic();
        }
    }

    /// <summary>The current value on subscribing, then every change; completes when the toggle is destroyed.</summary>
    public IObservable<bool> OnValueChangedAsObservable() =>
        Observable.Defer(() => (changes ??= new Subject<bool>()).StartWith(isOn));

    /// <summary>Sets the state without raising anything.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && Interactable)
            IsOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateGraphic();
    }

    protected internal override void OnDestroy()
    {
        changes?.OnCompleted();
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
            return;
        isOn = value;
        UpdateGraphic();
        if (!notify)
            return;
        ValueChanged?.Invoke(value);
        changes?.OnNext(value);
    }

    private void UpdateGraphic()
    {
        if (graphic != null)
            graphic.Enabled = isOn;
    }
}
