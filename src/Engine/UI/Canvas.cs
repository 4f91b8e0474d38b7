using Engine.Core;

namespace Engine.UI;

/// <summary>The root of a tree of UI objects drawn over the screen; canvases draw and take pointer hits by sort order.</summary>
/// <remarks>
/// Canvas units are reference pixels: a screen pixel is <see cref="ScaleFactor"/> units across. A canvas under another
/// canvas belongs to it, unless it sets <see cref="OverrideSorting"/>, in which case it is drawn and raycast with its own
/// <see cref="SortOrder"/> (its layout still follows its parent).
/// </remarks>
public sealed class Canvas : Component
{
    [Stored] private int sortOrder;
    [Stored] private bool overrideSorting;
    [Stored] private float scaleFactor = 1f;
    [Stored] private CanvasRenderMode renderMode;
    private RectTransform? rectTransform;

    /// <summary>Higher sort orders are drawn later, on top, and are hit first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set => sortOrder = value;
    }

    /// <summary>For a nested canvas: sort on its own instead of drawing as part of its parent canvas.</summary>
    public bool OverrideSorting
    {
        get => overrideSorting;
        set => overrideSorting = value;
    }

    /// <summary>Where the canvas is drawn; only the screen-space overlay exists on the desktop.</summary>
    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set => renderMode = value;
    }

    /// <summary>Screen pixels per canvas unit: the scaler's value when the canvas has one, else the value set here.</summary>
    /// <remarks>A nested canvas uses its root canvas's factor.</remarks>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (root != this)
                return root.ScaleFactor;
            var scaler = SceneObject.GetComponent<CanvasScaler>();
            if (scaler != null && scaler.Enabled)
                return scaler.ComputeScaleFactor(new(Engine.Screen.Width, Engine.Screen.Height));
            return scaleFactor;
        }
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The scale factor must be positive.");
            scaleFactor = value;
        }
    }

    /// <summary>The canvas's rect transform, added if the object has none.</summary>
    public RectTransform RectTransform => rectTransform ??= RectTransform.Of(SceneObject);

    /// <summary>True when no enabled canvas encloses this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() == null;

    /// <summary>The outermost enabled canvas that encloses this one, or this canvas.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = FindParentCanvas(); c != null; c = c.FindParentCanvas())
                root = c;
            return root;
        }
    }

    /// <summary>Drawn and raycast as a list of its own: a root canvas, or a nested one that overrides sorting.</summary>
    internal bool IsSortingRoot => overrideSorting || IsRootCanvas;

    internal long EnableOrder { get; set; }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => Engine.UI.Register(this);

    protected internal override void OnDisable() => Engine.UiIfCreated?.Unregister(this);

    protected internal override void OnDestroy() => Engine.UiIfCreated?.Unregister(this);

    private Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.Enabled)
                return c;
        }
        return null;
    }
}
