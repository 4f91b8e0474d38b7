using Engine;
using ZQ;

namespace Kesto;

/// <summary>Tuning of the dish, the camera and the pancakes; authored content loaded from the resource "GameConfig".</summary>
public sealed class GameConfig
{
    private static readonly ConfigAsset<GameConfig> Asset = new("GameConfig");

    [Stored]
    private DishConfig dish = new();

    [Stored]
    private CameraConfig camera = new();

    [Stored]
    private FallObjectConfig fallObject = new();

    /// <summary>The loaded configuration.</summary>
    public static GameConfig Instance => Asset.Value;

    public DishConfig Dish { get => dish; set => dish = value; }

    public CameraConfig Camera { get => camera; set => camera = value; }

    public FallObjectConfig FallObject { get => fallObject; set => fallObject = value; }
}
