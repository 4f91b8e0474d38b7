namespace Engine.UI.Typography;

/// <summary>One shown line of a text label, in the label's units.</summary>
/// <param name="X">Where the line starts, after alignment.</param>
/// <param name="Baseline">The y of its baseline.</param>
/// <param name="Width">Its width, without trailing spaces.</param>
/// <param name="FirstCharacter">The index of its first character in the label's characters.</param>
/// <param name="CharacterCount">How many characters it holds.</param>
/// <param name="SourceStart">Where it starts in the label's text (UTF-16 units).</param>
public readonly record struct TextLine(float X, float Baseline, float Width, int FirstCharacter, int CharacterCount, int SourceStart);
