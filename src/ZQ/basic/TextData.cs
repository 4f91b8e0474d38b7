namespace ZQ;

/// <summary>One entry of a text table's index: the text called <see cref="name"/> is at position <see cref="index"/>.</summary>
public struct TextData
{
    public string name;

    public int index;
}
