namespace Engine.UI.Events;

/// <summary>The tints a selectable gives its target graphic: normal, while pressed, and when not interactable.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color PressedColor, Color DisabledColor)
{
    /// <summary>White, a light grey while pressed, and a half-transparent grey when disabled.</summary>
    public static ColorBlock Default => new(Color.White, new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}
