using Engine;
using System.Reactive.Disposables;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Streams;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using ZQ;

namespace Kesto;

/// <summary>A popup with a message, a Yes button that runs an action and a No button (the close button).</summary>
/// <remarks>Yes closes the popup first, so <see cref="BasePopup.ClosedEvent"/> runs before the Yes action; No runs only the former.</remarks>
public sealed class YesNoPopup : BasePopup
{
    [Stored]
    private Text? messageText;

    [Stored]
    private Button? yesButton;

    [Stored]
    private Text? yesButtonText;

    [Stored]
    private Text? noButtonText;

    private readonly SerialDisposable yes = new();

    public Text? MessageText { get => messageText; set => messageText = value; }

    public Button? YesButton { get => yesButton; set => yesButton = value; }

    public Text? YesButtonText { get => yesButtonText; set => yesButtonText = value; }

    public Text? NoButtonText { get => noButtonText; set => noButtonText = value; }

    /// <summary>Sets the message and the Yes action.</summary>
    public void Init(string message, Action? onYesButtonClicked)
    {
        ArgumentNullException.ThrowIfNull(message);
        messageText?.Content = message;
        if (yesButton == null)
            return;
        // A second Init replaces the action instead of adding one.
        yes.Disposable = yesButton.OnClickAsObservableWithFrame(ClickThrottleFrames)
            .Subscribe(_ =>
            {
                Hide();
                try
                {
                    onYesButtonClicked?.Invoke();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "the Yes action of a popup");
                }
            });
    }

    /// <summary>Sets the message, the Yes action and both captions.</summary>
    public void Init(string message, string yesButtonString, string noButtonString, Action? onYesButtonClicked)
    {
        ArgumentNullException.ThrowIfNull(yesButtonString);
        ArgumentNullException.ThrowIfNull(noButtonString);
        Init(message, onYesButtonClicked);
        yesButtonText?.Content = yesButtonString;
        noButtonText?.Content = noButtonString;
    }

    protected override void Awake()
    {
        base.Awake();
        yes.AddTo(this);
    }
}
