using Engine.Core;
using Engine.Scenes;

namespace Kesto;

/// <summary>Tells the player once, over the game's first screen, that this run's progress will not be kept.</summary>
/// <remarks>The log says why; the player only needs to know that playing on is safe but not saved.</remarks>
public static class ProgressNotice
{
    /// <summary>The popup's text.</summary>
    public const string Message = "Your progress cannot be saved on this device right now.\nYou can play, but levels and best scores will not be kept.";

    private static GameEngine? toldIn;

    static ProgressNotice() => ProcessStatics.Register(() => toldIn = null);

    /// <summary>Shows the notice when the game's UI scene next loads, unless this engine has shown it already.</summary>
    public static void ShowOnce()
    {
        var engine = GameEngine.Current;
        if (ReferenceEquals(toldIn, engine))
            return;
        toldIn = engine;
        void OnLoaded(Scene scene, LoadSceneMode mode)
        {
            if (scene.Name != nameof(SceneName.MainGameUi))
                return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            PopupManager.Instance.OkPopup.Init(Message);
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }
}
