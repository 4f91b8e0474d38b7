namespace Kesto;

/// <summary>Data the game scene is opened with.</summary>
public class GameSceneData : BaseSceneData
{
}
