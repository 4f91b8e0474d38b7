namespace Engine.UI;

/// <summary>A run of rich text shown in one colour: its characters, its colour and where it starts in the marked-up text.</summary>
public readonly record struct RichTextSpan(string Text, Color Color, int SourceIndex);
