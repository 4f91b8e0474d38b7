using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Widgets;

namespace Kesto;

/// <summary>What the autoplay bot may tap on screen: the buttons a player presses to move on (next game, close advert,
/// the OK of a notice such as the one saying progress will not be kept).</summary>
public static class AutoplayTargets
{
    /// <summary>The names of the buttons the bot presses when it sees them.</summary>
    public static readonly IReadOnlyList<string> TapNames = ["AdCloseButton", "OkButton", "NextButton"];

    [ThreadStatic]
    private static List<Button>? buttons;

    // The scratch list holds buttons of the engine that last looked.
    static AutoplayTargets() => ProcessStatics.Register(() => buttons = null);

    /// <summary>The centre of a visible, clickable button from <see cref="TapNames"/> that nothing covers; none if there is none.</summary>
    public static Vector2? FindTapTarget(GameEngine engine)
    {
        var found = buttons ??= new List<Button>();
        // Only what a canvas holds can be seen and tapped; searching the whole scene would walk every pancake.
        found.Clear();
        var canvases = engine.UI.Canvases;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled)
                canvases[i].SceneObject.AddComponentsInChildren(found);
        // An index loop: foreach over the list interface would box an enumerator on every frame.
        for (var n = 0; n < TapNames.Count; n++)
        {
            var name = TapNames[n];
            foreach (var button in found)
            {
                if (button.Name != name || !button.Interactable || !button.IsActiveAndEnabled)
                    continue;
                var centre = button.SceneObject.GetComponent<RectTransform>()?.ScreenRect.Center;
                if (centre is not { } point || !IsOnTop(engine, button, point))
                    continue;
                return point;
            }
        }
        return null;
    }

    private static bool IsOnTop(GameEngine engine, Button button, Vector2 point)
    {
        var hits = engine.UI.EventSystem.RaycastAll(point);
        if (hits.Count == 0)
            return false;
        // The topmost hit must be the button or something inside it (its label, its image).
        for (var t = hits[0].Graphic.Transform; t != null; t = t.Parent)
            if (t == button.Transform)
                return true;
        return false;
    }
}
