namespace Engine.Web;

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability
{
    /// <summary>No usable network interface is up.</summary>
    NotReachable,

    /// <summary>Through a mobile carrier's data network (a point-to-point or mobile broadband link).</summary>
    ReachableViaCarrierDataNetwork,

    /// <summary>Through a local network (wired or wireless).</summary>
    ReachableViaLocalAreaNetwork,
}
