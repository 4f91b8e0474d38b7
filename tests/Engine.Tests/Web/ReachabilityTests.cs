/*
 * Checks that the reachability the engine reports is the override when one is set, and otherwise
 * what the network interfaces give.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Web;

namespace Engine.Tests.Web;

public class ReachabilityTests
{
    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void The_override_is_what_the_engine_reports(NetworkReachability value)
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        host.Engine.Reachability.Override = value;

        Assert.Equal(value, host.Engine.Reachability.Current);
    }

    [Fact]
    public void Without_an_override_the_interfaces_decide()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });

        // The expected value is worked out on the machine running the test, so the test holds with
        // or without a network there.
        Assert.Equal(Reachability.FromInterfaces(), host.Engine.Reachability.Current);
    }
}
