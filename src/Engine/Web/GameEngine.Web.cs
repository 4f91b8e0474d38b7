using Engine.Web;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private Reachability? reachability;

    /// <summary>Whether the internet can be reached; tests set its override.</summary>
    public Reachability Reachability => reachability ?? Service(ref reachability, () => new Reachability());
}
