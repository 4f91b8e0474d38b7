using Engine;
using Engine.Core;
using ZQ;

namespace Kesto;

/// <summary>The holder of the master data: a persistent object made from the template "MasterDataManager".</summary>
public sealed class MasterDataManager : Component
{
    /// <summary>The name of the template.</summary>
    public const string TemplateName = "MasterDataManager";

    private static readonly TemplateSingleton<MasterDataManager> Singleton = new();

    [Stored]
    private StageMaster? stageMaster;

    /// <summary>The holder, created from its template on first use (and again when it no longer exists) and kept across scene changes.</summary>
    public static MasterDataManager Instance => Singleton.GetOrCreate(TemplateName);

    /// <summary>The stage table.</summary>
    public StageMaster StageMaster
    {
        get => stageMaster ?? throw new InvalidOperationException("The master data holds no stage table.");
        set => stageMaster = value;
    }
}
