using System.Numerics;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.UI.Events;

namespace Engine.UI.Widgets;

/// <summary>A UI control for a number in a range: pressing or dragging sets the value from the pointer; fill and handle follow.</summary>
/// <remarks>
/// The value is always clamped to the range and, with <see cref="WholeNumbers"/>, rounded; changing the range clamps it
/// again. The pointer maps onto the handle's parent rectangle, else the fill's parent, else the slider's own.
/// </remarks>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Stored] private float minValue;
    [Stored] private float maxValue = 1f;
    [Stored] private float value;
    [Stored] private bool wholeNumbers;
    [Stored] private SliderDirection direction;
    [Stored] private RectTransform? fillRect;
    [Stored] private RectTransform? handleRect;
    private Subject<float>? changes;

    /// <summary>Raised with the new value whenever the value changes.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The lowest value; changing it clamps the value again.</summary>
    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    /// <summary>The highest value; changing it clamps the value again.</summary>
    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Whether the value moves in whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    /// <summary>The value, clamped to the range (and rounded for whole numbers); a change raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The direction the value grows in.</summary>
    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The fill, stretched from the start of the range to the value.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The handle, placed at the value.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The current value on subscribing, then every change; completes when the slider is destroyed.</summary>
    public IObservable<float> OnValueChangedAsObservable() =>
        Observable.Defer(() => (changes ??= new Subject<float>()).StartWith(value));

    /// <summary>Sets the value (clamped and rounded as usual) without raising anything.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActiveAndEnabled && Interactable)
            SetFromPointer(eventData.Position);
    }

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && Interactable)
            SetFromPointer(eventData.Position);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void OnDestroy() => changes?.OnCompleted();

    private float Clamp(float v)
    {
        if (float.IsNaN(v))
            v = minValue;
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == value)
            return;
        value = v;
        UpdateVisuals();
        if (!notify)
            return;
        ValueChanged?.Invoke(v);
        changes?.OnNext(v);
    }

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int AxisIndex => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void SetFromPointer(Vector2 screenPoint)
    {
        var area = handleRect?.Parent ?? fillRect?.Parent ?? RectTransform.Of(SceneObject);
        if (!area.TryScreenToLocal(screenPoint, out var local))
            return;
        var r = area.Rect;
        var axis = AxisIndex;
        var length = axis == 0 ? r.Width : r.Height;
        if (length <= 0f)
            return;
        var t = Math.Clamp(((axis == 0 ? local.X - r.XMin : local.Y - r.YMin)) / length, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var axis = AxisIndex;
        if (fillRect != null)
        {
            Vector2 min = fillRect.AnchorMin, max = fillRect.AnchorMax;
            if (Reversed)
            {
                min[axis] = 1f - t;
                max[axis] = 1f;
            }
            else
            {
                min[axis] = 0f;
                max[axis] = t;
            }
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect != null)
        {
            var at = Reversed ? 1f - t : t;
            Vector2 min = handleRect.AnchorMin, max = handleRect.AnchorMax;
            min[axis] = at;
            max[axis] = at;
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }
}
