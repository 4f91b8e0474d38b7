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
        return Classify(all.Select(nic => (nic.OperationalStatus, nic.NetworkInterfaceType,
            (Func<IEnumerable<IPAddress>>)(() => nic.GetIPProperties().UnicastAddresses.Select(u => u.Address)))));
    }

    /// <summary>The reachability that interfaces of these states, kinds and addresses give; an interface's addresses
    /// are read only when its state and kind count.</summary>
    internal static NetworkReachability Classify(
        IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type, Func<IEnumerable<IPAddress>> Addresses)> interfaces)
    {
        var carrier = false;
        foreach (var (status, type, addresses) in interfaces)
        {
            if (status != OperationalStatus.Up || type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                continue;
            if (!addresses().Any(IsRoutable))
                continue;
            if (type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                carrier = true;
            else
                return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    private static bool IsRoutable(IPAddress address) =>
        !IPAddress.IsLoopback(address) && !(address.AddressFamily == AddressFamily.InterNetworkV6 && address.IsIPv6LinkLocal);
}
