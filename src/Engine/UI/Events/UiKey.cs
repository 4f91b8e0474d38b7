namespace Engine.UI.Events;

/// <summary>The keys UI text editing reacts to; letters only matter with Control held (select all, copy, paste, cut).</summary>
public enum UiKey
{
    Left,
    Right,
    Home,
    End,
    Backspace,
    Delete,
    Enter,
    Escape,
    A,
    C,
    V,
    X,
}
