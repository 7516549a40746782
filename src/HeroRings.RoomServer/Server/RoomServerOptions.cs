using HeroRings.Network.Transport;
using HeroRings.Network.Protocol;

namespace HeroRings.RoomServer.Server;

/// <summary>Limits and rules of one room server.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Game versions accepted at connect; empty accepts any, and only equal versions share rooms.</summary>
    public IReadOnlyList<string> AcceptedGameVersions { get; init; } = [];
    public string RegionName { get; init; } = "local";
    public double HandshakeTimeoutSeconds { get; init; } = 5;
    /// <summary>
    /// How long a connection may stay outside a room without a request. The lobby holds its connection while
    /// the player looks at the shop and the region list, sending nothing, so the bound is generous; a room's
    /// members are never closed by it.
    /// </summary>
    public double LobbyIdleTimeoutSeconds { get; init; } = 600;
    /// <summary>How long the UDP transport waits for a silent peer (a killed process, a pulled cable) before it closes it.</summary>
    public double DisconnectTimeoutSeconds { get; init; } = 5;
    /// <summary>Connections one IP address may hold at once: a household or a small office shares one address.</summary>
    public int MaxConnectionsPerAddress { get; init; } = LiteNetServerTransport.DefaultMaxConnectionsPerAddress;
    /// <summary>Sustained messages per second per connection, and the burst on top.</summary>
    public double MessagesPerSecond { get; init; } = 120;
    public double MessageBurst { get; init; } = 240;
    /// <summary>Malformed or unexpected packets tolerated before the connection is closed.</summary>
    public int MaxOffences { get; init; } = 5;
    /// <summary>Messages beyond the rate (a flood) tolerated before the connection is closed.</summary>
    public int MaxRateDrops { get; init; } = 500;
    public int MaxConnections { get; init; } = 5000;
    public int MaxObjectsPerRoom { get; init; } = 4000;
    /// <summary>
    /// The player limit of a room that a join-random makes in a region of several servers, where the directory
    /// makes the room at once instead of failing the join (so players pressing PLAY together meet). The game's rooms hold 8.
    /// </summary>
    public int RegionRoomLimit { get; init; } = 8;
    /// <summary>Refusal log lines per connection per second; the rest are counted.</summary>
    public int RefusalLogLinesPerSecond { get; init; } = 5;
    /// <summary>Largest coordinate accepted in positions and vectors; nothing in the game goes near it.</summary>
    public float MaxCoordinate { get; init; } = ValueBounds.DefaultMaxCoordinate;
    /// <summary>Master-client requests per second per member, and the burst on top.</summary>
    public double MasterRequestsPerSecond { get; init; } = 1;
    public double MasterRequestBurst { get; init; } = 3;
    /// <summary>
    /// How long after a hand-over, a master switch or a removal the member that controlled the object may still
    /// stream it (or a member hand over a removed one) without a refusal: those were sent before it heard.
    /// They are dropped all the same.
    /// </summary>
    public double HandOverGraceSeconds { get; init; } = 5;
    /// <summary>
    /// The transport may hold a room's stream relays until every member's update of the beat is in, so each
    /// member gets them in one datagram. That waits for the last one: it is asked to while the room's recent
    /// beats each came in within this many seconds, and for other rooms only while the server is busy (0: only then).
    /// </summary>
    public double TightBeatSeconds { get; init; } = 0.003;
    /// <summary>Lines a second, over all connections, for server faults and the transport's own lines; the rest are counted.</summary>
    public int LimitedLogLinesPerSecond { get; init; } = 20;

    /// <summary>The UDP transport with these options' limits and time-out.</summary>
    public LiteNetServerTransport CreateUdpTransport() =>
        new(MaxConnections, (int)Math.Round(DisconnectTimeoutSeconds * 1000), maxConnectionsPerAddress: MaxConnectionsPerAddress);
}
