using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Engine.Web;

/// <summary>Whether the internet can be reached, read from the machine's network interfaces; tests set <see cref="Override"/>.</summary>
public sealed class Reachability
{
    /// <summary>When set, <see cref="Current"/> reports this instead of looking at the interfaces.</summary>
    public NetworkReachability? Override { get; set; }

    /// <summary>The reachability now: the override, or what the interfaces show.</summary>
    public NetworkReachability Current => Override ?? FromInterfaces();

    /// <summary>Looks at the interfaces that are up: a local network one wins over a carrier link; loopback and tunnels do not count.</summary>
    public static NetworkReachability FromInterfaces()
    {
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
        var carrier = false;
        foreach (var nic in all)
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                continue;
            if (!HasRoutableAddress(nic))
                continue;
            if (nic.NetworkInterfaceType is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                carrier = true;
            else
                return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    private static bool HasRoutableAddress(NetworkInterface nic)
    {
        foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
        {
            var address = unicast.Address;
            if (IPAddress.IsLoopback(address))
                continue;
            if (address.AddressFamily == AddressFamily.InterNetworkV6 && address.IsIPv6LinkLocal)
                continue;
            return true;
        }
        return false;
    }
}
