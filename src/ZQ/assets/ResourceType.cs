namespace ZQ.AssetBundle;

/// <summary>Kinds of addressable templates, each with its address format (see <see cref="ResourceCommand{T}"/>).</summary>
public enum ResourceType
{
    /// <summary>No address.</summary>
    None = 0,

    /// <summary>"Prefabs/Workers/Worker{0:D2}".</summary>
    Worker = 1,

    /// <summary>"Prefabs/WorkerBases/WorkerBase{0:D2}".</summary>
    WorkerBase = 2,

    /// <summary>"Prefabs/Crystals/Crystal{0:D3}".</summary>
    Crystal = 3,

    /// <summary>"Prefabs/Worlds/World{0:D3}".</summary>
    World = 4,
}
