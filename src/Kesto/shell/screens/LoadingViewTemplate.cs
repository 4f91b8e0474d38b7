using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using Engine.UI.Typography;
using static Engine.UI.UiFactory;
using static Kesto.UiPalette;

namespace Kesto;

/// <summary>Builds the loading view's overlay: a canvas over the game's screens, an opaque cover, the word and its dots.</summary>
public static class LoadingViewTemplate
{
    private static readonly Color Cover = new(0.16f, 0.10f, 0.06f);

    /// <summary>The view, hidden, on a new object under <paramref name="parent"/>; call while an engine is current.</summary>
    public static LoadingView Build(Transform parent, SceneLoaderSettings settings, Font? font)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var obj = new SceneObject("LoadingView", parent);
        obj.SetActive(false);
        // Above the screens and the popups, below the adverts, which the platform draws over everything.
        Canvas(obj, settings.loadingSortOrder, ReferenceResolution);
        obj.AddComponent<CanvasFitMatch>();

        // The cover takes every touch, so nothing behind it is pressed while the next scene starts.
        var cover = Fill(obj.Transform, "Cover");
        Paint(cover, Cover);
        Word(Rect(cover, "LoadingText", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 24), new Vector2(600, 90)),
            settings.loadingText, font);
        var dots = Word(Rect(cover, "LoadingAnimationText", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -56),
            new Vector2(600, 90)), LoadingView.GetPointCountToString(3), font);

        var view = obj.AddComponent<LoadingView>();
        view.loadingAnimationText = dots;
        return view;
    }

    private static Text Word(RectTransform rt, string content, Font? font) => Label(rt, content, 64, TextAnchor.MiddleCenter, Cream, font);
}
