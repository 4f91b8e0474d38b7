using Engine.Core;
using Engine.UI.Typography;

namespace Kesto;

/// <summary>A drop shadow for a label: a second label drawn before it that always shows the same text.</summary>
/// <remarks>Copies the text after the late update, so whatever the frame set on the source is drawn on both.</remarks>
public sealed class LabelShadow : Behaviour
{
    /// <summary>The label this one shadows.</summary>
    public Text? source;

    protected override void LateUpdate() => Follow();

    /// <summary>Takes the source's text now.</summary>
    public void Follow()
    {
        if (source != null && GetComponent<Text>() is { } own)
            own.Content = source.Content;
    }
}
