using Engine;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Streams;
using Engine.UI.Widgets;
using ZQ;

namespace Kesto;

/// <summary>The base of the popups: a close button, and a callback run as the popup closes.</summary>
/// <remarks>The close button takes one click and then ignores clicks for 30 frames.</remarks>
public abstract class BasePopup : Behaviour
{
    /// <summary>The frames a button of a popup ignores clicks after one.</summary>
    public const int ClickThrottleFrames = 30;

    /// <summary>Closes the popup.</summary>
    [Stored]
    protected Button? closeButton;

    /// <summary>Run once as the popup closes through <see cref="Hide"/>; cleared when the popup is destroyed.</summary>
    public Action? ClosedEvent { get; set; }

    /// <summary>The close button; templates built in code wire it here.</summary>
    public Button? CloseButton
    {
        get => closeButton;
        internal set => closeButton = value;
    }

    /// <summary>Runs <see cref="ClosedEvent"/>, then destroys the popup; a popup already closed is left alone.</summary>
    public void Hide()
    {
        if (IsDestroyed)
            return;
        // Taken out first: a callback that closes the popup again must not run itself twice.
        var closed = ClosedEvent;
        ClosedEvent = null;
        try
        {
            closed?.Invoke();
        }
        catch (Exception e)
        {
            // The popup still goes: a failing callback must not leave it on screen for good.
            Log.Exception(e, "a popup's closed event");
        }
        SceneObject.Destroy(SceneObject);
    }

    protected override void Awake()
    {
        closeButton?.OnClickAsObservableWithFrame(ClickThrottleFrames).Subscribe(_ => Hide()).AddTo(this);
    }

    protected override void OnDestroy() => ClosedEvent = null;
}
