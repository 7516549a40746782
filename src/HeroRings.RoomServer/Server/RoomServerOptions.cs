namespace HeroRings.RoomServer.Server;

/// <summary>Limits and rules of one room server.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Game versions accepted at connect; empty accepts any, and only equal versions share rooms.</summary>
    public IReadOnlyList<string> AcceptedGameVersions { get; init; } = [];
    public string RegionName { get; init; } = "local";
    public double HandshakeTimeoutSeconds { get; init; } = 5;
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
}
