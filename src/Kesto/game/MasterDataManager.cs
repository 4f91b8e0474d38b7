using Engine;
using Engine.Core;

namespace Kesto;

/// <summary>The holder of the master data: a persistent object made from the template "MasterDataManager".</summary>
public sealed class MasterDataManager : Component
{
    /// <summary>The name of the template.</summary>
    public const string TemplateName = "MasterDataManager";

    private static MasterDataManager? instance;

    [Stored]
    private StageMaster? stageMaster;

    /// <summary>The holder, created from its template on first use (and again when it no longer exists) and kept across scene changes.</summary>
    public static MasterDataManager Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed)
                return instance;
            var template = GameEngine.Current.Resources.LoadTemplate(TemplateName)
                ?? throw new InvalidOperationException($"The template '{TemplateName}' is not registered.");
            var obj = SceneObject.Instantiate(template);
            SceneObject.DontDestroyOnLoad(obj);
            instance = obj.GetComponent<MasterDataManager>()
                ?? throw new InvalidOperationException($"The template '{TemplateName}' carries no {nameof(MasterDataManager)}.");
            return instance;
        }
    }

    /// <summary>The stage table.</summary>
    public StageMaster StageMaster
    {
        get => stageMaster ?? throw new InvalidOperationException("The master data holds no stage table.");
        set => stageMaster = value;
    }
}
