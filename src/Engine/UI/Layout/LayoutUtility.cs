using Engine.Core;

namespace Engine.UI.Layout;

/// <summary>Reads the minimum, preferred and flexible sizes that the layout elements on an object report.</summary>
/// <remarks>
/// Among the enabled elements on the object the highest priority that gives a value (0 or more) wins; at equal
/// priority the larger value. The preferred size is never below the minimum.
/// </remarks>
public static class LayoutUtility
{
    internal static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    internal static float GetPreferredSize(RectTransform rect, int axis) =>
        axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    internal static float GetFlexibleSize(RectTransform rect, int axis) =>
        axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>The minimum width the object reports.</summary>
    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0f);

    /// <summary>The minimum height the object reports.</summary>
    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0f);

    /// <summary>The preferred width the object reports, at least its minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetMinWidth(rect), Get(rect, static e => e.PreferredWidth, 0f));

    /// <summary>The preferred height the object reports, at least its minimum.</summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetMinHeight(rect), Get(rect, static e => e.PreferredHeight, 0f));

    /// <summary>The flexible width the object reports.</summary>
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0f);

    /// <summary>The flexible height the object reports.</summary>
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0f);

    /// <summary>True if a layout group leaves the object out.</summary>
    internal static bool IsIgnored(RectTransform rect) =>
        rect.SceneObject.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true };

    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var value = fallback;
        var priority = int.MinValue;
        foreach (var c in rect.SceneObject.Components.Indexed())
        {
            if (c is not ILayoutElement e || !c.Enabled || c.IsDestroyed)
                continue;
            var v = read(e);
            if (v < 0f)
                continue;
            if (e.LayoutPriority > priority)
            {
                priority = e.LayoutPriority;
                value = v;
            }
            else if (e.LayoutPriority == priority && v > value)
            {
                value = v;
            }
        }
        return value;
    }
}
