using StackExchange.Redis;

namespace HeroRings.RoomServer.Regions;

/// <summary>A room server of the region as the directory lists it.</summary>
public sealed record DirectoryServer(string Id, string Address, int Port, int Capacity, int Seats);

/// <summary>A room as the directory lists it: seats are its players plus claims on their way to it.</summary>
public sealed record DirectoryRoom(string Name, string ServerId, string GameVersion, int Limit, int Players, int Seats);

/// <summary>A seat held for one client in a room, on the server that holds the room.</summary>
public sealed record SeatClaim(string Room, string ServerId, string Address, int Port, int Limit, string ClaimId, bool Created);

/// <summary>A room as the server that holds it knows it: the truth it republishes to the directory.</summary>
public readonly record struct HeldRoom(string Name, string GameVersion, int Limit, int Players);

/// <summary>
/// What a republish changed: rooms listed again, rooms whose count, version or limit was put right, rooms removed,
/// and names a room of another live server has now. Not registered: the directory does not know the server.
/// </summary>
public sealed record RepublishResult(bool Registered, int Restored, int Corrected, int Removed, IReadOnlyList<string> Taken)
{
    public bool Changed => Restored + Corrected + Removed + Taken.Count > 0;
}

/// <summary>Why the directory gave no seat.</summary>
public enum ClaimRefusal { None, NoServer, RoomExists, NoSuchRoom, WrongVersion, RoomFull, Expired, Elsewhere }

/// <summary>The answer to a seat request: a claim, or the reason there is none.</summary>
public readonly record struct ClaimResult(SeatClaim? Claim, ClaimRefusal Refusal)
{
    public bool Ok => Claim is not null;
}

/// <summary>
/// The region's room directory on Redis: servers register with their public address and heartbeat with a time to
/// live; rooms are published with their seats; join-random, create and join-by-name claim a seat atomically
/// (see <see cref="DirectoryScripts"/>), so concurrent joins fill one room and never fill it past its limit.
/// </summary>
public sealed class RoomDirectory : IAsyncDisposable
{
    private readonly IConnectionMultiplexer _redis;
    private readonly bool _ownsConnection;
    private readonly RedisKey[] _keys;

    public string Region { get; }
    /// <summary>How long a claim holds a seat for a client on its way to another server.</summary>
    public TimeSpan ClaimTime { get; set; } = TimeSpan.FromSeconds(10);

    public RoomDirectory(IConnectionMultiplexer redis, string region, bool ownsConnection = false)
    {
        if (string.IsNullOrWhiteSpace(region) || region.Contains('{') || region.Contains('}'))
            throw new ArgumentException($"a region name must be non-empty and without braces, not '{region}'", nameof(region));
        _redis = redis;
        _ownsConnection = ownsConnection;
        Region = region;
        _keys = [new RedisKey($"heroRings:{{{region}}}:")];
    }

    /// <summary>Connects to the directory named by a connection string (see <see cref="DirectoryAddress"/>).</summary>
    public static async Task<RoomDirectory> ConnectAsync(string connection, string region, TimeSpan? claimTime = null)
    {
        var options = DirectoryAddress.Parse(connection);
        if (options.ServiceName is not null)
            SpareThreadsForFailover();
        var redis = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        var directory = new RoomDirectory(redis, region, ownsConnection: true);
        if (claimTime is { } time)
            directory.ClaimTime = time;
        return directory;
    }

    // While a Sentinel primary is away, the client library retries its connection on pool threads that block for
    // the connect time-out. With only the default few threads to spare, the heartbeat then waits seconds for a
    // thread after the promoted replica already answers (seen: back after 6-11 s instead of 1.5 s).
    private static void SpareThreadsForFailover()
    {
        const int Spare = 64;
        ThreadPool.GetMinThreads(out int workers, out int io);
        if (workers < Spare)
            ThreadPool.SetMinThreads(Spare, io);
    }

    private IDatabase Db => _redis.GetDatabase();

    /// <summary>The Redis server that holds this region's keys right now (after a failover, the promoted one).</summary>
    public string? Primary
    {
        get
        {
            try
            {
                return _redis.GetServer(_keys[0]).EndPoint switch
                {
                    System.Net.DnsEndPoint dns => $"{dns.Host}:{dns.Port}",
                    var other => other.ToString(),
                };
            }
            catch (Exception e) when (e is RedisException or ArgumentException)
            {
                // Between a failover and the client's next look at the servers, the key's server is not known yet.
                return null;
            }
        }
    }

    /// <summary>
    /// Registers or refreshes a server; returns the ids of servers found dead and removed with their rooms. The first
    /// beat of a starting server also drops any rooms a crashed run under the same id left behind.
    /// </summary>
    public async Task<IReadOnlyList<string>> HeartbeatAsync(string serverId, string address, int port, int capacity, TimeSpan timeToLive,
        bool first = false)
    {
        var result = await Db.ScriptEvaluateAsync(DirectoryScripts.Heartbeat, _keys,
            [serverId, address, port, capacity, (long)timeToLive.TotalMilliseconds, first ? "1" : "0"]).ConfigureAwait(false);
        return ((RedisResult[])result!).Select(r => (string)r!).ToArray();
    }

    public Task UnregisterAsync(string serverId) =>
        Db.ScriptEvaluateAsync(DirectoryScripts.Unregister, _keys, [serverId]);

    /// <summary>A seat in the oldest open room of the version, or in a new room on the least-loaded live server.</summary>
    public async Task<ClaimResult> JoinRandomAsync(string gameVersion, string preferServer, int limit)
    {
        string claimId = NewClaimId();
        var r = await Db.ScriptEvaluateAsync(DirectoryScripts.JoinRandom, _keys,
            [gameVersion, preferServer, claimId, ClaimMs, limit]).ConfigureAwait(false);
        return ReadClaim(r, claimId);
    }

    /// <summary>A new room of that name (a generated one when empty), with a seat for the creator.</summary>
    public async Task<ClaimResult> CreateAsync(string name, string gameVersion, string preferServer, int limit)
    {
        string claimId = NewClaimId();
        var r = await Db.ScriptEvaluateAsync(DirectoryScripts.CreateNamed, _keys,
            [name, gameVersion, preferServer, claimId, ClaimMs, limit]).ConfigureAwait(false);
        return ReadClaim(r, claimId);
    }

    public async Task<ClaimResult> JoinByNameAsync(string name, string gameVersion)
    {
        string claimId = NewClaimId();
        var r = await Db.ScriptEvaluateAsync(DirectoryScripts.JoinNamed, _keys,
            [name, gameVersion, claimId, ClaimMs]).ConfigureAwait(false);
        return ReadClaim(r, claimId);
    }

    /// <summary>
    /// The holding server's check of a claimed client: the claim becomes a player. Returns the room's version and
    /// limit, or why the claim is not good on this server (never used, expired, or for another server).
    /// </summary>
    public async Task<(ClaimRefusal Refusal, string GameVersion, int Limit)> ArriveAsync(string room, string serverId, string claimId)
    {
        var r = (RedisResult[])(await Db.ScriptEvaluateAsync(DirectoryScripts.Arrive, _keys, [room, serverId, claimId]).ConfigureAwait(false))!;
        string status = (string)r[0]!;
        return status == "ok" ? (ClaimRefusal.None, (string)r[1]!, (int)r[2]) : (Refusal(status), "", 0);
    }

    /// <summary>A player left a room of this server; the room leaves the directory once no seat is left.</summary>
    public async Task<int> LeaveAsync(string room, string serverId) =>
        (int)await Db.ScriptEvaluateAsync(DirectoryScripts.Leave, _keys, [room, serverId]).ConfigureAwait(false);

    /// <summary>
    /// Puts the directory right about this server's rooms in one step: <paramref name="held"/> are all the rooms it
    /// holds, <paramref name="arriving"/> rooms it does not hold yet but has a claimed client arriving for. Claims of
    /// clients on their way are kept; other servers' rooms are not touched.
    /// </summary>
    public async Task<RepublishResult> RepublishAsync(string serverId, IReadOnlyCollection<HeldRoom> held, IEnumerable<string> arriving)
    {
        var args = new List<RedisValue>(2 + held.Count * 4) { serverId, held.Count };
        foreach (var room in held)
        {
            args.Add(room.Name);
            args.Add(room.GameVersion);
            args.Add(room.Limit);
            args.Add(room.Players);
        }
        foreach (var name in arriving)
            args.Add(name);
        var r = (RedisResult[])(await Db.ScriptEvaluateAsync(DirectoryScripts.Republish, _keys, [.. args]).ConfigureAwait(false))!;
        if ((string)r[0]! != "ok")
            return new RepublishResult(false, 0, 0, 0, []);
        return new RepublishResult(true, ToInt(r[1]), ToInt(r[2]), ToInt(r[3]), ((RedisResult[])r[4]!).Select(n => (string)n!).ToArray());
    }

    /// <summary>Live servers and their rooms, as one snapshot.</summary>
    public async Task<(IReadOnlyList<DirectoryServer> Servers, IReadOnlyList<DirectoryRoom> Rooms)> ListAsync()
    {
        var r = (RedisResult[])(await Db.ScriptEvaluateAsync(DirectoryScripts.List, _keys).ConfigureAwait(false))!;
        var servers = ((RedisResult[])r[0]!).Select(s => (RedisResult[])s!)
            .Select(s => new DirectoryServer((string)s[0]!, (string)s[1]!, ToInt(s[2]), ToInt(s[3]), ToInt(s[4])))
            .OrderBy(s => s.Id, StringComparer.Ordinal).ToArray();
        var rooms = ((RedisResult[])r[1]!).Select(s => (RedisResult[])s!)
            .Select(s => new DirectoryRoom((string)s[0]!, (string)s[1]!, (string)s[2]!, ToInt(s[3]), ToInt(s[4]), ToInt(s[5])))
            .ToArray();
        return (servers, rooms);
    }

    private long ClaimMs => (long)ClaimTime.TotalMilliseconds;

    private static string NewClaimId() => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    private static int ToInt(RedisResult r) => int.TryParse((string?)r, out int v) ? v : 0;

    private static ClaimResult ReadClaim(RedisResult result, string claimId)
    {
        var r = (RedisResult[])result!;
        string status = (string)r[0]!;
        if (status != "ok")
            return new ClaimResult(null, Refusal(status));
        return new ClaimResult(new SeatClaim((string)r[1]!, (string)r[2]!, (string)r[3]!, ToInt(r[4]), ToInt(r[5]), claimId,
            (string)r[6]! == "1"), ClaimRefusal.None);
    }

    private static ClaimRefusal Refusal(string status) => status switch
    {
        "none" => ClaimRefusal.NoServer,
        "exists" => ClaimRefusal.RoomExists,
        "missing" => ClaimRefusal.NoSuchRoom,
        "version" => ClaimRefusal.WrongVersion,
        "full" => ClaimRefusal.RoomFull,
        "expired" => ClaimRefusal.Expired,
        "elsewhere" => ClaimRefusal.Elsewhere,
        _ => throw new InvalidOperationException($"the room directory answered '{status}', which this server does not know"),
    };

    public async ValueTask DisposeAsync()
    {
        if (_ownsConnection)
            await _redis.DisposeAsync().ConfigureAwait(false);
    }
}
