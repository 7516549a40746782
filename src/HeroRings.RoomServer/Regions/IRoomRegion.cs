namespace HeroRings.RoomServer.Regions;

/// <summary>What a seat request asked for.</summary>
public enum RegionRequest { JoinRandom, Create, Arrive }

/// <summary>
/// The directory's answer to one request of one connection, handed back to the server thread: a claim (for
/// join-random and create), an arrival checked (the room's version and limit), or a refusal with a reason.
/// </summary>
public sealed record RegionAnswer(object Connection, RegionRequest Request, ClaimResult Claim, string Room, string GameVersion, int Limit,
    string? Error = null);

/// <summary>
/// The server's link to the room directory of its region. Requests go out from the server thread and never
/// block it; answers come back through <see cref="TryTakeAnswer"/>, which the server drains on its own thread.
/// </summary>
public interface IRoomRegion : IDisposable
{
    /// <summary>This server's id in the directory.</summary>
    string ServerId { get; }

    void JoinRandom(object connection, string gameVersion, int limit);
    void Create(object connection, string name, string gameVersion, int limit);
    void JoinByName(object connection, string name, string gameVersion);
    /// <summary>A client arrived with a claim for a room of this server.</summary>
    void Arrive(object connection, string room, string claim);
    /// <summary>A player left a room of this server.</summary>
    void Left(string room);

    bool TryTakeAnswer(out RegionAnswer answer);

    /// <summary>The directory should hear this server's rooms again: after it was away, and now and then.</summary>
    bool RoomsWanted { get; }
    /// <summary>Every room the server holds, taken on the server thread: the directory is put right about them.</summary>
    void Republish(IReadOnlyCollection<HeldRoom> rooms);

    /// <summary>The region as last seen: live servers, rooms and players; null before the first look.</summary>
    (int Servers, int Rooms, int Players)? LastView { get; }
}
