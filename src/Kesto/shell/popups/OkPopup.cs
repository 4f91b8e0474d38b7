using Engine;
using Engine.Core;
using Engine.UI.Typography;

namespace Kesto;

/// <summary>A popup with a message and one button that closes it.</summary>
public sealed class OkPopup : BasePopup
{
    /// <summary>The message, a rich-text label.</summary>
    [Stored]
    private Text? messageText;

    /// <summary>The message label.</summary>
    public Text? MessageText
    {
        get => messageText;
        set => messageText = value;
    }

    /// <summary>Sets the message.</summary>
    public void Init(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        messageText?.Content = message;
    }
}
