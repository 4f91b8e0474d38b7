using ZQ;

namespace ZQ.Tests.basic;

/// <summary>A save record whose JSON length is set by one text, for padding cases.</summary>
public sealed class TextSaveData : JsonSaveData<TextSaveData>
{
    public string text = "";
}
