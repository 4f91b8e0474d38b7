using Engine.Core;

namespace Engine.UI.Layout;

/// <summary>Runs the layout of a tree of rectangles: widths first (sizes reported bottom-up, then set top-down), then heights.</summary>
/// <remarks>
/// The UI runs every layout before it raycasts and before it draws; call <see cref="ForceRebuildLayoutImmediate"/>
/// when code needs sizes that follow a change (a new label text) within the same frame.
/// </remarks>
public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="root"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        var obj = root.SceneObject;
        if (obj.IsDestroyed)
            return;
        Calculate(obj, horizontal: true);
        Set(obj, horizontal: true);
        Calculate(obj, horizontal: false);
        Set(obj, horizontal: false);
    }

    /// <summary>Rebuilds each topmost subtree under <paramref name="root"/> that holds a layout controller.</summary>
    internal static void RebuildControllersBelow(RectTransform root) => RebuildControllersBelow(root.SceneObject);

    private static void RebuildControllersBelow(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        foreach (var c in obj.Components.Indexed())
            if (c is ILayoutController && c.Enabled && obj.GetComponent<RectTransform>() is { } rt)
            {
                ForceRebuildLayoutImmediate(rt);
                return;
            }
        foreach (var child in obj.Transform.Children.Indexed())
            RebuildControllersBelow(child.SceneObject);
    }

    private static void Calculate(SceneObject obj, bool horizontal)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        // Children report first: a group's size is the sum of theirs.
        foreach (var child in obj.Transform.Children.Indexed())
            Calculate(child.SceneObject, horizontal);
        foreach (var c in obj.Components.Indexed())
        {
            if (c is not ILayoutElement e || !c.Enabled)
                continue;
            if (horizontal)
                e.CalculateLayoutInputHorizontal();
            else
                e.CalculateLayoutInputVertical();
        }
    }

    private static void Set(SceneObject obj, bool horizontal)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        // An object sizes itself before it places its children.
        foreach (var c in obj.Components.Indexed())
            if (c is ILayoutController ctl and not LayoutGroup && c.Enabled)
                Run(ctl, horizontal);
        foreach (var c in obj.Components.Indexed())
            if (c is LayoutGroup group && c.Enabled)
                Run(group, horizontal);
        foreach (var child in obj.Transform.Children.Indexed())
            Set(child.SceneObject, horizontal);
    }

    private static void Run(ILayoutController ctl, bool horizontal)
    {
        if (horizontal)
            ctl.SetLayoutHorizontal();
        else
            ctl.SetLayoutVertical();
    }
}
