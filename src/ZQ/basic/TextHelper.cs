using Engine.Core;
using Engine.UI.Typography;

namespace ZQ;

/// <summary>A UI label that shows the text table's text called <see cref="textName"/> once it starts.</summary>
public sealed class TextHelper : Behaviour
{
    /// <summary>The name of the text to show.</summary>
    public string textName = "";

    protected override void Start()
    {
        if (GetComponent<Text>() is { } label)
            label.Content = TextManager.Get(textName);
    }
}
