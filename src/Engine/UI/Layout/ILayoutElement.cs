namespace Engine.UI.Layout;

/// <summary>Something on a UI object that tells layouts how big the object wants to be.</summary>
/// <remarks>Negative values mean "no opinion". Among several elements on one object the highest priority wins.</remarks>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Which element's values count when several on one object give them.</summary>
    int LayoutPriority { get; }

    /// <summary>Works out the width values; children have already worked out theirs.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Works out the height values, once every width on the way is set.</summary>
    void CalculateLayoutInputVertical();
}
