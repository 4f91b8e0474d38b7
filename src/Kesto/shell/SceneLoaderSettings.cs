namespace Kesto;

/// <summary>The scene loader's authored settings, read from the resource "SceneLoader" when its template is built.</summary>
public sealed class SceneLoaderSettings
{
    public bool shouldLoading;
    public float loadingTime = 3f;
    public List<SceneName> loadingSceneList = new();
}
