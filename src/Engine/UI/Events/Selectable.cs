using Engine.Core;

namespace Engine.UI.Events;

/// <summary>The base of UI controls: an interactable switch, a target graphic tinted by state, and selection by a press.</summary>
/// <remarks>A control that is not interactable still takes (and blocks) pointer hits but does nothing with them.</remarks>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    [Stored] private bool interactable = true;
    [Stored] private Graphic? targetGraphic;
    [Stored] private ColorBlock colors = ColorBlock.Default;
    private bool pointerDown;

    /// <summary>Whether the control reacts to the pointer and the keyboard.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value)
                return;
            interactable = value;
            if (!value && EventSystemOrNull?.CurrentSelected == this)
                EventSystemOrNull.SetSelected(null);
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by the control's state; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            targetGraphic = value;
            ApplyTint();
        }
    }

    /// <summary>The tints for each state.</summary>
    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            ApplyTint();
        }
    }

    /// <summary>True between a press on the control and its release.</summary>
    public bool IsPressed => pointerDown;

    /// <summary>True while the event system has this control selected.</summary>
    public bool IsSelected => EventSystemOrNull?.CurrentSelected == this;

    private EventSystem? EventSystemOrNull => owner != null ? Engine.UiIfCreated?.EventSystem : null;

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable)
            return;
        pointerDown = true;
        ApplyTint();
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pointerDown = false;
        ApplyTint();
    }

    /// <summary>Called by the event system when the control becomes selected.</summary>
    protected internal virtual void OnSelected()
    {
    }

    /// <summary>Called by the event system when the control stops being selected.</summary>
    protected internal virtual void OnDeselected()
    {
    }

    protected internal override void OnEnable()
    {
        targetGraphic ??= SceneObject.GetComponent<Graphic>();
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        pointerDown = false;
        if (EventSystemOrNull?.CurrentSelected == this)
            EventSystemOrNull.SetSelected(null);
        ApplyTint();
    }

    /// <summary>Applies the tint of the current state to the target graphic.</summary>
    protected void ApplyTint()
    {
        if (targetGraphic == null)
            return;
        targetGraphic.TintColor = !interactable ? colors.DisabledColor
            : pointerDown ? colors.PressedColor
            : colors.NormalColor;
    }
}
