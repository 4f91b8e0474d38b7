/*
 * Builds one canvas root carrying the UI controller, with the title, in-game, result and drag
 * objects as its children. The controller receives the screens twice: as properties for direct
 * access and in a table that its ChangeState uses to pick what is active.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;

namespace Kesto;

/// <summary>Builds the game's UI scene: the title, in-game and result screens and the drag area, each tied to its state.</summary>
public sealed class MainGameUiSceneBuilder
{
    public void Build(Scene scene)
    {
        var root = new SceneObject(nameof(MainGameUiScene));
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750f, 1334f);
        scaler.MatchWidthOrHeight = 0.5f;
        var ui = root.AddComponent<MainGameUiScene>();
        var title = new SceneObject("Title", root.Transform);
        var main = new SceneObject("Main", root.Transform).AddComponent<MainUI>();
        var result = new SceneObject("Result", root.Transform).AddComponent<ResultUI>();
        result.buttonObject = new SceneObject("NextButton", result.Transform);
        var dragObject = new SceneObject("Drag", root.Transform);
        var dragRect = RectTransform.Of(dragObject);
        // Anchors at opposite corners with a zero size delta stretch the drag area over its whole
        // parent.
        dragRect.AnchorMin = Vector2.Zero;
        dragRect.AnchorMax = Vector2.One;
        dragRect.SizeDelta = Vector2.Zero;
        var drag = dragObject.AddComponent<DragUI>();
        drag.tapArea = dragObject.AddComponent<GraphicCast>();
        // Starts hidden and is left out of the settings table, so ChangeState does not touch it.
        drag.SceneObject.SetActive(false);
        ui.Title = title;
        ui.Main = main;
        ui.Result = result;
        ui.Drag = drag;
        // The three screens are not hidden here; the first ChangeState call leaves only the
        // matching one active.
        ui.settings =
        [
            new MainGameUiScene.UISetting { State = GameState.Title, Object = title },
            new MainGameUiScene.UISetting { State = GameState.Main, Object = main.SceneObject },
            new MainGameUiScene.UISetting { State = GameState.Result, Object = result.SceneObject },
        ];
    }
}
