using System.Reactive;
using System.Reactive.Subjects;
using Engine.UI.Events;

namespace Engine.UI.Widgets;

/// <summary>A clickable UI control: raises <see cref="Clicked"/> and its click stream when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private Subject<Unit>? clicks;

    /// <summary>Raised on each accepted click.</summary>
    public event Action? Clicked;

    /// <summary>The accepted clicks; completes when the button is destroyed.</summary>
    public IObservable<Unit> OnClickAsObservable() => clicks ??= new Subject<Unit>();

    /// <summary>Clicks the button from code, as the pointer would: nothing happens unless it is active and interactable.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !Interactable)
            return;
        Clicked?.Invoke();
        clicks?.OnNext(Unit.Default);
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData) => Click();

    protected internal override void OnDestroy()
    {
        clicks?.OnCompleted();
    }
}
