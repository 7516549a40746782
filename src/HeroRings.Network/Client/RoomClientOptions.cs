using System.Diagnostics;
using HeroRings.Network.Transport;

namespace HeroRings.Network.Client;

/// <summary>How a <see cref="RoomClient"/> reaches servers, tells time and logs.</summary>
public sealed class RoomClientOptions
{
    /// <summary>Makes a fresh transport for each connection; by default LiteNetLib UDP.</summary>
    public Func<IClientTransport> TransportFactory { get; init; } = static () => new LiteNetClientTransport();
    public RegionSettings Regions { get; init; } = new();
    /// <summary>Seconds from an arbitrary origin; tests pass a manual clock.</summary>
    public Func<double> Clock { get; init; } = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    public Action<string> Log { get; init; } = static _ => { };
    /// <summary>Seconds a connection waits for the server's welcome before giving up.</summary>
    public double ConnectTimeoutSeconds { get; init; } = 10;
}
