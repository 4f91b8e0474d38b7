using System.Numerics;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Streams;

namespace Kesto;

/// <summary>The dish the player slides; it sinks whenever the tower's top rises above its limit.</summary>
/// <remarks>Until the contact graph exists the dish moves only itself; its joined stack will move with it.</remarks>
public sealed class DishController : Behaviour
{
    private readonly SerialDisposable disposable = new();
    private float towerHeightMax;
    private float towerHeight;
    private DishConfig? config;

    /// <summary>The highest world y the top of the tower may reach before the dish sinks.</summary>
    public float TowerHeightMax => towerHeightMax;

    /// <summary>The latest tower height above the dish.</summary>
    public float TowerHeight => towerHeight;

    /// <summary>Places the dish at <paramref name="basePosition"/> and starts the sinking check.</summary>
    public void StartGame(Vector3 basePosition)
    {
        Transform.Position = basePosition;
        towerHeight = 0f;
        config = GameConfig.Instance.Dish;
        disposable.Disposable = this.EveryUpdate().Subscribe(_ => Sink());
    }

    /// <summary>Slides the dish sideways by <paramref name="offset"/> world units.</summary>
    public void MoveHorizontal(float offset) => Move(new Vector3(offset, 0f, 0f));

    public void SetTowerHeightMax(float max) => towerHeightMax = max;

    public void SetTowerHeight(float towerHeight) => this.towerHeight = towerHeight;

    protected override void Awake() => disposable.AddTo(this);

    private void Sink()
    {
        var excess = towerHeightMax - Transform.Position.Y - towerHeight;
        if (excess < 0f && config != null)
            Move(new Vector3(0f, excess * config.HeightAdjustRate, 0f));
    }

    private void Move(Vector3 offset) => Transform.Position += offset;
}
