using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.Streams;
using Engine.UI.Events;

namespace Kesto;

/// <summary>Gives the UI control on its object (a button, a toggle) a click sound.</summary>
/// <remarks>
/// A click sounds only while the control is interactable and enabled and <see cref="DisableCall"/> is clear; with
/// <see cref="isTakeOne"/> only the first such click sounds. Without a control on the object, clicks are gated by
/// <see cref="DisableCall"/> alone.
/// </remarks>
public sealed class UISelectableSoundHelper : Behaviour, IPointerClickHandler
{
    /// <summary>The volume factor passed to the sound manager.</summary>
    public float volume = 1.0f;

    /// <summary>The name of the effect clip to play.</summary>
    public string seName = "";

    /// <summary>When set, only the first accepted click makes a sound.</summary>
    public bool isTakeOne;

    private Selectable? select;
    private Subject<PointerEventData>? onPointerClick;

    /// <summary>When set, clicks make no sound.</summary>
    public bool DisableCall { get; set; }

    /// <summary>The clicks on the object; created on the first call and completed when the object goes.</summary>
    public IObservable<PointerEventData> OnPointerClickAsObservable() => onPointerClick ??= new Subject<PointerEventData>();

    /// <summary>Passes the click into the click stream, if anyone has asked for it.</summary>
    public void OnPointerClick(PointerEventData eventData) => onPointerClick?.OnNext(eventData);

    protected override void Awake() => select = GetComponent<Selectable>();

    protected override void Start()
    {
        var once = false;
        OnPointerClickAsObservable()
            .Where(_ => IsAccepted())
            .TakeWhile(_ => !once)
            .Subscribe(_ =>
            {
                SoundManager.Instance?.PlaySE(seName, false, volume, 1.0f, false);
                once = isTakeOne;
            })
            .AddTo(this);
    }

    protected override void OnDestroy() => onPointerClick?.OnCompleted();

    private bool IsAccepted() =>
        !DisableCall && (select == null || (select.Interactable && select.Enabled && !select.IsDestroyed));
}
