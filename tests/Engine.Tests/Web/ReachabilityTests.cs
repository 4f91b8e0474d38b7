/*
 * Checks how a set of network interfaces is reduced to one reachability value, and how an override
 * replaces that value. The table test turns short text descriptions into status, type and address
 * tuples and passes them straight to Classify, so its results do not depend on the machine running
 * it. The override test instead goes through a headless engine and starts from whatever the real
 * machine reports.
 */
using System.Net;
using System.Net.NetworkInformation;
using Engine.Core;
using Engine.Hosting;
using Engine.Web;

namespace Engine.Tests.Web;

public class ReachabilityTests
{
    public static TheoryData<string, NetworkReachability> Machines => new()
    {
        { "", NetworkReachability.NotReachable },
        { "Loopback Up 127.0.0.1 ::1", NetworkReachability.NotReachable },
        { "Ethernet Up 192.168.1.20", NetworkReachability.ReachableViaLocalAreaNetwork },
        { "Wireless80211 Up 2001:db8::5", NetworkReachability.ReachableViaLocalAreaNetwork },
        // A cable unplugged keeps its address; a link with only a link-local or loopback address reaches nothing.
        { "Ethernet Down 192.168.1.20", NetworkReachability.NotReachable },
        { "Ethernet Up fe80::1", NetworkReachability.NotReachable },
        { "Ethernet Up", NetworkReachability.NotReachable },
        { "Tunnel Up 10.8.0.2", NetworkReachability.NotReachable },
        { "Wwanpp Up 10.64.1.2", NetworkReachability.ReachableViaCarrierDataNetwork },
        { "Ppp Up 10.64.1.2", NetworkReachability.ReachableViaCarrierDataNetwork },
        // A local network wins over a carrier link, in either order.
        { "Ppp Up 10.64.1.2; Ethernet Up 192.168.1.20", NetworkReachability.ReachableViaLocalAreaNetwork },
        { "Ethernet Up 192.168.1.20; Wwanpp Up 10.64.1.2", NetworkReachability.ReachableViaLocalAreaNetwork },
        { "Wwanpp Dormant 10.64.1.2; Loopback Up 127.0.0.1", NetworkReachability.NotReachable },
    };

    /// <summary>Interfaces written "Type Status address…", separated by ";".</summary>
    [Theory]
    [MemberData(nameof(Machines))]
    public void The_interfaces_that_are_up_and_routable_decide(string machine, NetworkReachability expected)
    {
        var interfaces = machine.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(nic =>
        {
            var words = nic.Split(' ');
            var addresses = words[2..].Select(IPAddress.Parse).ToArray();
            // The text gives type before status, but the tuple wants status first. Words from the
            // third on are addresses, so "Ethernet Up" gives an empty array. They are handed over
            // as a function, which Classify calls to get them.
            return (Enum.Parse<OperationalStatus>(words[1]), Enum.Parse<NetworkInterfaceType>(words[0]), (Func<IEnumerable<IPAddress>>)(() => addresses));
        });

        Assert.Equal(expected, Reachability.Classify(interfaces));
    }

    [Fact]
    public void An_override_stands_until_it_is_cleared()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var reachability = host.Engine.Reachability;
        var machine = reachability.Current;
        // A value the machine does not report, so a forgotten override and an ignored one both show.
        var other = machine == NetworkReachability.NotReachable ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;

        reachability.Override = other;
        Assert.Equal(other, reachability.Current);
        // Null means no override, so Current must go back to the value read at the start.
        reachability.Override = null;
        Assert.Equal(machine, reachability.Current);
    }
}
