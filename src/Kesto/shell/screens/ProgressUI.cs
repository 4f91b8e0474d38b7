using System.Globalization;
using Engine.Core;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Kesto;

/// <summary>The level bar: a filled bar for the progress through the present level and the two level numbers beside it.</summary>
/// <remarks>The bar never reads empty: the first 1 − <see cref="barRange"/> of it is always filled.</remarks>
public sealed class ProgressUI : Behaviour
{
    /// <summary>The bar; its fill amount runs from 0 to 1.</summary>
    public Image? barImage;

    /// <summary>The present level.</summary>
    public Text? currentStageText;

    /// <summary>The next level.</summary>
    public Text? nextStageText;

    /// <summary>The share of the bar that progress fills; the rest is always filled.</summary>
    public float barRange = 0.9f;

    /// <summary>The highest level the bar shows.</summary>
    public int maxStage = 999;

    private bool isMax;
    private float allValue = 1f;

    /// <summary>True once the level has reached <see cref="maxStage"/>: the bar stays full.</summary>
    public bool IsMax => isMax;

    /// <summary>Shows the level numbers for <paramref name="stage"/> and sets the progress value that fills the bar.</summary>
    /// <remarks>The bar itself changes at the next <see cref="SetBarValue(float)"/>.</remarks>
    public void Initialize(int stage, float allValue)
    {
        this.allValue = allValue;
        isMax = stage >= maxStage;
        SceneObject.SetActive(true);
        Label(currentStageText).Content = Math.Min(stage, maxStage - 1).ToString(CultureInfo.InvariantCulture);
        Label(nextStageText).Content = Math.Min(stage + 1, maxStage).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Fills the bar for <paramref name="currentValue"/> of the progress value.</summary>
    public void SetBarValue(int currentValue) => SetBarValue((float)currentValue);

    /// <summary>Fills the bar for <paramref name="currentValue"/> of the progress value.</summary>
    public void SetBarValue(float currentValue)
    {
        var r = isMax ? 1f : currentValue / allValue;
        Bar.FillAmount = 1f - barRange + r * barRange;
    }

    private Image Bar => barImage ?? throw new InvalidOperationException("The level bar has no bar image.");

    private static Text Label(Text? label) => label ?? throw new InvalidOperationException("The level bar is missing a level label.");
}
