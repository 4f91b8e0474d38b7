using System.Numerics;
using Engine.Core;
using Engine.Streams;

namespace Kesto;

/// <summary>The dish the player slides; it sinks with its whole stack whenever the tower's top passes the limit.</summary>
public class DishController : Behaviour
{
    public ConnectMoveObjectController? connect;

    /// <summary>The view the dish must stay inside; none leaves it free (a dish alone in a test scene).</summary>
    public CameraManager? view;

    /// <summary>The dish's radius, world units: its rim stays inside the view.</summary>
    public float radius;

    private float towerHeightMax;
    private float towerHeight;
    private IDisposable? disposable;
    private DishConfig config = new();

    /// <summary>The highest world y the tower's top may reach before the dish sinks.</summary>
    public float TowerHeightMax => towerHeightMax;

    /// <summary>The latest tower height above the dish.</summary>
    public float TowerHeight => towerHeight;

    /// <summary>Forgets the last game's contacts, stands at <paramref name="basePosition"/> and starts the sinking check.</summary>
    public void StartGame(Vector3 basePosition)
    {
        Connect.Clear();
        Transform.Position = basePosition;
        towerHeight = 0f;
        config = GameConfig.Instance.Dish;
        disposable?.Dispose();
        disposable = this.EveryUpdate().Subscribe(_ =>
        {
            var excess = towerHeightMax - Transform.Position.Y - towerHeight;
            if (excess < 0f)
                Connect.DoMove(new Vector3(0f, excess * config.HeightAdjustRate, 0f));
            // A narrowed window must not leave the dish outside the view.
            MoveHorizontal(0f);
        });
    }

    /// <summary>Slides the dish and its whole group sideways by <paramref name="offset"/> world units, keeping its rim inside the view.</summary>
    public void MoveHorizontal(float offset)
    {
        var x = Transform.Position.X;
        var target = x + offset;
        if (view != null)
        {
            var limit = MathF.Max(0f, view.VisibleHalfWidth - radius);
            target = Math.Clamp(target, -limit, limit);
        }
        if (target != x)
            Connect.DoMove(new Vector3(target - x, 0f, 0f));
    }

    public void SetTowerHeightMax(float max) => towerHeightMax = max;

    public void SetTowerHeight(float height) => towerHeight = height;

    protected override void OnDestroy() => disposable?.Dispose();

    private ConnectMoveObjectController Connect =>
        connect ?? throw new InvalidOperationException("The dish has no contact node.");
}
