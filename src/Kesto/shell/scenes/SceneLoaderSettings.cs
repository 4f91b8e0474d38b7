using Engine;
namespace Kesto;

/// <summary>The scene loader's authored settings, read from the resource "SceneLoader" when its template is built.</summary>
public sealed class SceneLoaderSettings
{
    public bool shouldLoading;
    [InRange(0, 600)]
    public float loadingTime = 3f;
    public List<SceneName> loadingSceneList = new();

    /// <summary>The word the loading view shows above its dots.</summary>
    [AnyText]
    public string loadingText = "loading";

    /// <summary>The loading view's canvas order: above the screens and popups.</summary>
    [InRange(-32768, 32767)]
    public int loadingSortOrder = 25000;
}
