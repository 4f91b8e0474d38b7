using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A UI object that draws: colour, geometry built as quads in its rectangle, and whether it takes pointer hits.</summary>
/// <remarks>
/// The geometry is rebuilt on demand, when it was marked dirty or the rectangle's size or pivot changed; between
/// rebuilds <see cref="Vertices"/> is what is drawn, so changes made to it in place show until the next rebuild.
/// Components on the same object that implement <see cref="IMeshModifier"/> change the geometry after each rebuild.
/// An animator's colour tracks drive <see cref="Color"/>.
/// </remarks>
public abstract class Graphic : Component, IColorTarget
{
    [Stored] private Color color = Color.White;
    [Stored] private bool raycastTarget = true;
    private readonly List<UIVertex> vertices = new();
    private readonly List<IMeshModifier> modifiers = new();
    private RectTransform? rectTransform;
    private bool dirty = true;
    private Rect builtFor;

    /// <summary>The graphic's colour, multiplied into its geometry.</summary>
    public Color Color
    {
        get => color;
        set
        {
            if (color == value)
                return;
            color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the graphic takes pointer hits (and so blocks those below it).</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>A colour multiplied in when drawing, on top of <see cref="Color"/>; selectables tint their target with it.</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>The graphic's rectangle, added if the object has none.</summary>
    public RectTransform RectTransform => rectTransform ??= RectTransform.Of(SceneObject);

    /// <summary>The root canvas the graphic is drawn in, or none.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>The geometry to draw, four vertices per quad, in the graphic's own units; rebuilt first if it is out of date.</summary>
    public List<UIVertex> Vertices
    {
        get
        {
            EnsureGeometry();
            return vertices;
        }
    }

    /// <summary>Marks the geometry out of date; it is rebuilt when next needed.</summary>
    public void SetVerticesDirty() => dirty = true;

    /// <summary>Rebuilds the geometry now from the graphic's state, then lets the mesh modifiers change it.</summary>
    public void Rebuild()
    {
        dirty = false;
        builtFor = RectTransform.Rect;
        vertices.Clear();
        OnPopulateMesh(vertices);
        modifiers.Clear();
        foreach (var c in SceneObject.Components.Indexed())
            if (c is IMeshModifier m && c.Enabled && !c.IsDestroyed)
                modifiers.Add(m);
        foreach (var m in modifiers)
            m.ModifyMesh(vertices);
    }

    /// <summary>True if the screen point hits this graphic; by default, anywhere in its rectangle.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Fills the geometry; by default one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(List<UIVertex> vertices)
    {
        var r = RectTransform.Rect;
        AddQuad(vertices, new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), color, Vector2.Zero, Vector2.One);
    }

    /// <summary>Appends one axis-aligned quad with the given corners and texture coordinates.</summary>
    protected static void AddQuad(List<UIVertex> vertices, Vector2 min, Vector2 max, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        vertices.Add(new UIVertex(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMin.Y)));
        vertices.Add(new UIVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)));
        vertices.Add(new UIVertex(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMax.Y)));
        vertices.Add(new UIVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));
    }

    /// <summary>The texture the geometry samples, or none for plain colour.</summary>
    internal virtual Texture2D? MainTexture => null;

    /// <summary>Rebuilds if the geometry is marked dirty or the rectangle changed since the last build.</summary>
    internal void EnsureGeometry()
    {
        if (dirty || RectTransform.Rect != builtFor || GeometryStale())
            Rebuild();
    }

    /// <summary>Lets a graphic ask for a rebuild for reasons of its own (a changed default font, say).</summary>
    private protected virtual bool GeometryStale() => false;

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => SetVerticesDirty();
}
