namespace Kesto;

/// <summary>The zone below the dish: a pancake inside it that is not joined to the dish ends the game.</summary>
/// <remarks>The zone's trigger collider arrives with physics; until then the zone is told of what stays in it.</remarks>
public sealed class EndLineController : Engine.Core.Behaviour
{
    /// <summary>True once the zone is watched.</summary>
    public bool IsWatching { get; private set; }

    /// <summary>Starts watching the zone.</summary>
    public void Init() => IsWatching = true;

    /// <summary>One physics step's report of an object inside the zone; only a pancake not joined to the dish ends the game.</summary>
    internal void OnObjectStay(bool isPancakeNotJoinedToDish)
    {
        if (IsWatching && isPancakeNotJoinedToDish)
            MainGameModel.Instance.Play?.Failed();
    }
}
