using Engine;
namespace Kesto;

/// <summary>Tuning of the dish.</summary>
public sealed class DishConfig
{
    /// <summary>World units the dish moves for a finger travel of one full screen width.</summary>
    [InRange(0.01, 1000)]
    public float HorizontalMoveSpeed;

    /// <summary>The fraction of the tower's overshoot above the top limit that the dish sinks per frame.</summary>
    [InRange(0, 1)]
    public float HeightAdjustRate;
}
