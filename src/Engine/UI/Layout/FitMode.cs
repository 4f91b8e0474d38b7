namespace Engine.UI.Layout;

/// <summary>How a content size fitter sizes its rectangle along one axis.</summary>
public enum FitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained = 0,

    /// <summary>The minimum size the object's layout elements report.</summary>
    MinSize = 1,

    /// <summary>The preferred size the object's layout elements report.</summary>
    PreferredSize = 2,
}
