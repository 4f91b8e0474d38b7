namespace Kesto;

/// <summary>Data a scene is opened with.</summary>
public class BaseSceneData
{
    public float averageClearTime;
    public int clearStageCount;
}
