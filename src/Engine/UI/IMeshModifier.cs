namespace Engine.UI;

/// <summary>A component that changes the geometry of the graphic on its object each time that geometry is rebuilt.</summary>
public interface IMeshModifier
{
    /// <summary>Changes the freshly built vertices (four per quad) in place.</summary>
    void ModifyMesh(List<UIVertex> vertices);
}
