/*
 * Checks how network reachability is judged and kept up to date. ReachabilityMonitor.Decide turns
 * a list of interface facts and a flag into one answer, IsThisMachine judges a server's host, and
 * a monitor instance holds the latest answer and renews it in the background. Made-up interfaces
 * keep the results independent of the real network; only the last test reads those of the machine.
 */
using System.Net;
using System.Net.NetworkInformation;
using HeroRings.Desktop.Platform;
using HeroRings.Engine.Platform;

namespace HeroRings.Desktop.Tests.Launcher;

public sealed class ReachabilityTests
{
    /// <summary>
    /// A mistyped address makes IPAddress.Parse throw while the facts are built, so it cannot
    /// quietly turn into a case without addresses.
    /// </summary>
    private static InterfaceFacts Interface(OperationalStatus status, NetworkInterfaceType type, params string[] addresses) =>
        new(status, type, addresses.Select(IPAddress.Parse).ToList());

    public static TheoryData<InterfaceFacts[], bool, NetworkReachability> Cases => new()
    {
        { [Interface(OperationalStatus.Up, NetworkInterfaceType.Loopback, "127.0.0.1", "::1")], false, NetworkReachability.NotReachable },
        { [], false, NetworkReachability.NotReachable },
        { [Interface(OperationalStatus.Up, NetworkInterfaceType.Ethernet, "192.168.1.20")], false, NetworkReachability.ReachableViaLocalAreaNetwork },
        { [Interface(OperationalStatus.Down, NetworkInterfaceType.Ethernet, "192.168.1.20")], false, NetworkReachability.NotReachable },
        // Link-local addresses come without any network behind them.
        { [Interface(OperationalStatus.Up, NetworkInterfaceType.Ethernet, "169.254.3.4", "fe80::1")], false, NetworkReachability.NotReachable },
        { [Interface(OperationalStatus.Up, NetworkInterfaceType.Wireless80211, "2001:db8::5")], false, NetworkReachability.ReachableViaLocalAreaNetwork },
        { [Interface(OperationalStatus.Up, NetworkInterfaceType.Wwanpp, "10.20.30.40")], false, NetworkReachability.ReachableViaCarrierDataNetwork },
        // Every room server on this machine: local play needs no network.
        { [Interface(OperationalStatus.Up, NetworkInterfaceType.Loopback, "127.0.0.1")], true, NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reachability_comes_from_an_interface_with_a_routable_address_or_servers_on_this_machine(
        InterfaceFacts[] interfaces, bool serversOnThisMachine, NetworkReachability expected) =>
        Assert.Equal(expected, ReachabilityMonitor.Decide(interfaces, serversOnThisMachine));

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("LOCALHOST", true)]
    [InlineData("192.168.1.2", false)]
    [InlineData("eu.herorings.example", false)]
    public void A_server_host_is_on_this_machine_only_for_loopback(string host, bool local) =>
        Assert.Equal(local, ReachabilityMonitor.IsThisMachine(host));

    [Fact]
    public void The_monitor_answers_from_its_last_look_and_looks_again_on_its_own()
    {
        // The lambda below captures the variable itself, not its value, so changing it later
        // changes what the next look finds.
        var up = false;
        using var monitor = new ReachabilityMonitor(serversOnThisMachine: false, TimeSpan.FromMilliseconds(20),
            () => up ? [Interface(OperationalStatus.Up, NetworkInterfaceType.Ethernet, "10.1.2.3")] : []);
        Assert.Equal(NetworkReachability.NotReachable, monitor.Current);

        up = true;
        // Looks come every 20 ms on a schedule the test does not control, so it polls instead of
        // sleeping a fixed time. If ten seconds pass without a change, the loop ends and the last
        // assertion fails.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (monitor.Current == NetworkReachability.NotReachable && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, monitor.Current);
    }

    [Fact]
    public void The_machines_own_interfaces_are_read_loopback_included()
    {
        var interfaces = ReachabilityMonitor.ThisMachine();
        // Loopback is the interface a test machine can be expected to have even offline. It has to
        // be listed here although Decide does not count it as a network.
        Assert.Contains(interfaces, i => i.Type == NetworkInterfaceType.Loopback && i.Addresses.Any(IPAddress.IsLoopback));
    }
}
