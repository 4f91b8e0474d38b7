namespace Engine.UI.Typography;

/// <summary>A run of rich text shown in one colour: its characters, its colour and where it starts in the marked-up text.</summary>
/// <param name="Text">The characters shown.</param>
/// <param name="Color">The colour of the innermost tag around the run, or the base colour.</param>
/// <param name="SourceIndex">Where the run starts in the marked-up text (UTF-16 units).</param>
/// <param name="IsTagged">True when a colour tag encloses the run.</param>
public readonly record struct RichTextSpan(string Text, Color Color, int SourceIndex, bool IsTagged);
