using Engine.Core;
using Engine.UI.Typography;

namespace Kesto;

/// <summary>The title screen: the game's name, the hint to drag, the best score and the look pickers; it has no behaviour of its own.</summary>
/// <remarks>The game UI's controller fills in the best score.</remarks>
public sealed class TitleUI : Component
{
    /// <summary>The best score's value.</summary>
    public Text? bestScore;

    /// <summary>The badge around the best score; hidden until there is a score to show.</summary>
    public SceneObject? bestObject;

    /// <summary>The look and backdrop pickers.</summary>
    public LookPickerUI? picker;
}
