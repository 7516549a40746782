using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using HeroRings.Engine.Platform;

namespace HeroRings.Desktop.Platform;

/// <summary>What one network interface shows of itself, for the reachability answer.</summary>
public readonly record struct InterfaceFacts(OperationalStatus Status, NetworkInterfaceType Type, IReadOnlyList<IPAddress> Addresses);

/// <summary>
/// The machine's internet reachability, kept fresh off the main thread: the interfaces are looked at
/// when the system says an address changed and every few seconds, and the game reads the last answer,
/// which costs nothing. Reachable when an interface other than loopback is up with a routable
/// address, or when every room server the settings name is on this machine (local play needs no network).
/// </summary>
public sealed class ReachabilityMonitor : IDisposable
{
    private readonly bool _serversOnThisMachine;
    private readonly Func<IEnumerable<InterfaceFacts>> _interfaces;
    private readonly Timer _timer;
    private volatile int _current;
    private int _checking;

    /// <param name="interfaces">The interfaces to look at; the machine's own by default.</param>
    public ReachabilityMonitor(bool serversOnThisMachine, TimeSpan every, Func<IEnumerable<InterfaceFacts>>? interfaces = null)
    {
        _serversOnThisMachine = serversOnThisMachine;
        _interfaces = interfaces ?? ThisMachine;
        Check();
        _timer = new Timer(_ => Check(), null, every, every);
        NetworkChange.NetworkAddressChanged += OnAddressChanged;
    }

    public NetworkReachability Current => (NetworkReachability)_current;

    /// <summary>The answer for these interfaces.</summary>
    public static NetworkReachability Decide(IEnumerable<InterfaceFacts> interfaces, bool serversOnThisMachine)
    {
        if (serversOnThisMachine) return NetworkReachability.ReachableViaLocalAreaNetwork;
        foreach (var facts in interfaces)
        {
            // Some virtual interfaces report "unknown" while they carry traffic.
            if (facts.Status is not (OperationalStatus.Up or OperationalStatus.Unknown) || facts.Type is NetworkInterfaceType.Loopback) continue;
            if (facts.Addresses.Any(Routable))
                return facts.Type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return NetworkReachability.NotReachable;
    }

    /// <summary>Whether a room server endpoint's host is this machine ("localhost", 127.0.0.0/8, ::1).</summary>
    public static bool IsThisMachine(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));

    public void Dispose()
    {
        NetworkChange.NetworkAddressChanged -= OnAddressChanged;
        _timer.Dispose();
    }

    private void OnAddressChanged(object? sender, EventArgs e) => Check();

    private void Check()
    {
        // The timer and the change event may overlap; one look at a time is enough.
        if (Interlocked.Exchange(ref _checking, 1) == 1) return;
        try
        {
            _current = (int)Decide(_interfaces(), _serversOnThisMachine);
        }
        catch (NetworkInformationException)
        {
            // The system would not list its interfaces this time: keep the last answer.
        }
        finally
        {
            Volatile.Write(ref _checking, 0);
        }
    }

    // A link-local address (169.254/16, fe80::/10) is there without any network behind it.
    private static bool Routable(IPAddress address) =>
        !IPAddress.IsLoopback(address)
        && !(address.AddressFamily == AddressFamily.InterNetworkV6 && (address.IsIPv6LinkLocal || address.Equals(IPAddress.IPv6None)))
        && !(address.AddressFamily == AddressFamily.InterNetwork && address.GetAddressBytes() is [169, 254, _, _])
        && !address.Equals(IPAddress.Any);

    /// <summary>This machine's interfaces as they are now.</summary>
    public static IReadOnlyList<InterfaceFacts> ThisMachine() =>
        NetworkInterface.GetAllNetworkInterfaces().Select(n => new InterfaceFacts(
            n.OperationalStatus,
            n.NetworkInterfaceType,
            n.GetIPProperties().UnicastAddresses.Select(u => u.Address).ToList())).ToList();
}
