using Engine.Core;
using Engine.Scenes;

namespace Kesto;

/// <summary>Builds the game's UI scene: the title, in-game and result screens and the drag area, each tied to its state.</summary>
public sealed class MainGameUiSceneBuilder
{
    public void Build(Scene scene)
    {
        var root = new SceneObject(nameof(MainGameUiScene));
        var ui = root.AddComponent<MainGameUiScene>();
        var title = new SceneObject("Title", root.Transform);
        var main = new SceneObject("Main", root.Transform).AddComponent<MainUI>();
        var result = new SceneObject("Result", root.Transform).AddComponent<ResultUI>();
        result.buttonObject = new SceneObject("NextButton", result.Transform);
        var drag = new SceneObject("Drag", root.Transform).AddComponent<DragUI>();
        drag.SceneObject.SetActive(false);
        ui.Title = title;
        ui.Main = main;
        ui.Result = result;
        ui.Drag = drag;
        ui.settings =
        [
            new MainGameUiScene.UISetting { State = GameState.Title, Object = title },
            new MainGameUiScene.UISetting { State = GameState.Main, Object = main.SceneObject },
            new MainGameUiScene.UISetting { State = GameState.Result, Object = result.SceneObject },
        ];
    }
}
