namespace Engine.UI.Events;

/// <summary>A selectable that takes the keyboard while selected.</summary>
internal interface IKeyboardInputHandler
{
    void OnKeyboard(UiKeyboardSample keyboard);
}
