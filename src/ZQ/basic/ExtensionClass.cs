using Engine.Core;

namespace ZQ;

/// <summary>Small helpers on scene objects.</summary>
public static class ExtensionClass
{
    /// <summary>Puts the component's object, and with <paramref name="isRecursively"/> its active descendants, on the render layer called <paramref name="layerName"/>.</summary>
    /// <exception cref="ArgumentException">No render layer has that name.</exception>
    public static void SetLayer(this Component self, string layerName, bool isRecursively = true)
    {
        ArgumentNullException.ThrowIfNull(self);
        var obj = self.SceneObject;
        var layer = obj.Engine.Layers.NameToLayer(layerName);
        if (layer < 0)
            throw new ArgumentException($"No render layer is called '{layerName}'.", nameof(layerName));
        obj.Layer = layer;
        if (!isRecursively)
            return;
        foreach (var t in obj.GetComponentsInChildren<Transform>())
            t.SceneObject.Layer = layer;
    }
}
