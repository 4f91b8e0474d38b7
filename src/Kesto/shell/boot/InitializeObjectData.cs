using Engine.Content;
using Engine.Core;
using Engine.Serialization;

namespace Kesto;

/// <summary>The list of persistent objects that start-up creates; a JSON asset naming registered templates.</summary>
public sealed class InitializeObjectData
{
    /// <summary>When false, start-up creates nothing.</summary>
    public bool IsLoad = true;

    /// <summary>The templates to create, in this order.</summary>
    public List<SceneObject> InitializeObjectList = new();

    /// <summary>Reads the asset's JSON, where each element of the list names a template of <paramref name="resources"/>.</summary>
    /// <exception cref="PlainJsonException">The text is not the asset's JSON, or it names a template that is not registered.</exception>
    public static InitializeObjectData Read(string json, ResourceStore resources) =>
        PlainJson.Deserialize<InitializeObjectData>(json, new PlainJsonOptions
        {
            ReferenceResolver = (type, name) => type == typeof(SceneObject) ? resources.LoadTemplate(name) : null,
        });
}
