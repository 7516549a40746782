using System.Collections.Concurrent;
using System.Diagnostics;
using StackExchange.Redis;

namespace HeroRings.RoomServer.Regions;

/// <summary>The region's room directory could not be reached.</summary>
public sealed class DirectoryUnavailableException(string message, Exception inner) : Exception(message, inner);

/// <summary>Where this server stands in its region's directory.</summary>
public sealed class RegionOptions
{
    /// <summary>The directory's connection string (see <see cref="DirectoryAddress"/>).</summary>
    public required string Directory { get; init; }
    /// <summary>The address and port clients of the region reach this server at.</summary>
    public required string PublicAddress { get; init; }
    public required int PublicPort { get; init; }
    /// <summary>Unique in the region; by default the public address and port.</summary>
    public string? ServerId { get; init; }
    /// <summary>Seats this server takes before new rooms go elsewhere; 0 for no limit.</summary>
    public int Capacity { get; init; }
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>How long the directory keeps a server that stopped heartbeating (a crash).</summary>
    public TimeSpan TimeToLive { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>How long a seat waits for a client handed over from another server.</summary>
    public TimeSpan ClaimTime { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// How often the server tells the directory all its rooms even when nothing seemed wrong. A failover can lose
    /// writes without a single failed call, and a leave that timed out may or may not be counted: this bounds how
    /// long such a count stays wrong, for one short script per server. After an outage it goes at once.
    /// </summary>
    public TimeSpan RepublishInterval { get; init; } = TimeSpan.FromSeconds(15);
}

/// <summary>
/// The room directory on Redis as one server uses it: a heartbeat on a background task, seat requests as
/// asynchronous calls whose answers queue up for the server thread, and a view of the region for the status line.
/// </summary>
public sealed class RedisRegion : IRoomRegion
{
    private readonly RoomDirectory _directory;
    private readonly RegionOptions _options;
    private readonly ConcurrentQueue<RegionAnswer> _answers = new();
    private readonly ConcurrentQueue<string> _logLines = new();
    private readonly ConcurrentQueue<(string Room, long Number)> _unsentLeaves = new();
    // Arrivals asked of the directory whose answers the server has not taken yet, by room: the directory counts
    // them as players already, the server's rooms do not yet.
    private readonly Dictionary<string, int> _arriving = new(StringComparer.Ordinal);
    // Leaves handed to the region so far, and how many of them the last republish already counted.
    private long _leavesGiven;
    private long _leavesCovered;
    private long _lastRepublish = Stopwatch.GetTimestamp();
    // Set when the directory may have lost writes (it was away, or a republish failed): republish after the next
    // good heartbeat.
    private int _republishAfterBeat;
    private int _roomsWanted;
    // 1 while a republish or the sending again of leaves is under way: the two never overlap.
    private int _republishing;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _heartbeat;
    // Set (to 1) from the first failure of an outage until a heartbeat goes through again.
    private int _away;
    // When the last heartbeat went through (a Stopwatch timestamp): a call can hang for seconds before it fails,
    // so an outage is measured from the last good beat, not from the first failure.
    private long _lastGoodBeat = Stopwatch.GetTimestamp();
    private volatile bool _registered;
    private (int, int, int)? _view;
    private int _disposed;

    private RedisRegion(RoomDirectory directory, RegionOptions options)
    {
        _directory = directory;
        _options = options;
        ServerId = options.ServerId ?? $"{options.PublicAddress}:{options.PublicPort}";
        _heartbeat = Task.Run(HeartbeatLoop);
    }

    public string ServerId { get; }

    public (int Servers, int Rooms, int Players)? LastView => _view;

    /// <summary>Connects, registers this server, and starts its heartbeat; fails with the cause when Redis does not answer.</summary>
    public static async Task<RedisRegion> StartAsync(RegionOptions options, string region)
    {
        RedisRegion? self = null;
        try
        {
            // A Sentinel service whose sentinels do not answer fails here already, not on the first beat.
            var directory = await RoomDirectory.ConnectAsync(options.Directory, region, options.ClaimTime).ConfigureAwait(false);
            self = new RedisRegion(directory, options);
            await self.Beat().ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            self?.Dispose();
            throw new DirectoryUnavailableException(
                $"the room directory at {DirectoryAddress.Describe(options.Directory)} did not answer: {Short(e.Message)}", e);
        }
        return self;
    }

    // The client's messages carry a long dump of its state after " - " or ", mc: "; an operator needs what comes
    // before. A dash inside parentheses is part of the sentence ("No connection (requires writable - not ...)").
    public static string Short(string message)
    {
        int dump = message.IndexOf(", mc: ", StringComparison.Ordinal);
        if (dump > 0)
            message = message[..dump];
        int depth = 0;
        for (int i = 0; i + 3 <= message.Length; i++)
        {
            depth += message[i] == '(' ? 1 : message[i] == ')' ? -1 : 0;
            if (depth <= 0 && string.CompareOrdinal(message, i, " - ", 0, 3) == 0)
                return message[..i];
        }
        return message;
    }

    // What an operator reads in the outage line: the kind of failure, not the client's whole message.
    internal static string Cause(Exception e) => e switch
    {
        RedisConnectionException c => $"no connection to a primary ({c.FailureType})",
        RedisServerException s when s.Message.StartsWith("READONLY", StringComparison.Ordinal) => "only a replica answers (READONLY)",
        TimeoutException => "no answer within the time-out",
        RedisException => Short(e.Message),
        _ => $"{e.GetType().Name}: {Short(e.Message)}",
    };

    /// <summary>Hands a line for the server's log, written on the server thread.</summary>
    public bool TryTakeLogLine(out string line) => _logLines.TryDequeue(out line!);

    public bool TryTakeAnswer(out RegionAnswer answer)
    {
        if (!_answers.TryDequeue(out answer!))
            return false;
        if (answer.Request == RegionRequest.Arrive)
        {
            lock (_arriving)
            {
                int n = _arriving.GetValueOrDefault(answer.Room);
                if (n <= 1)
                    _arriving.Remove(answer.Room);
                else
                    _arriving[answer.Room] = n - 1;
            }
        }
        return true;
    }

    public void JoinRandom(object connection, string gameVersion, int limit) =>
        Ask(connection, RegionRequest.JoinRandom, "", gameVersion, () => _directory.JoinRandomAsync(gameVersion, ServerId, limit));

    public void Create(object connection, string name, string gameVersion, int limit) =>
        Ask(connection, RegionRequest.Create, name, gameVersion, () => _directory.CreateAsync(name, gameVersion, ServerId, limit));

    public void JoinByName(object connection, string name, string gameVersion) =>
        Ask(connection, RegionRequest.Create, name, gameVersion, () => _directory.JoinByNameAsync(name, gameVersion));

    public void Arrive(object connection, string room, string claim)
    {
        lock (_arriving)
            _arriving[room] = _arriving.GetValueOrDefault(room) + 1;
        _ = ArriveAsync(connection, room, claim);
    }

    private async Task ArriveAsync(object connection, string room, string claim)
    {
        try
        {
            var (refusal, version, limit) = await _directory.ArriveAsync(room, ServerId, claim).ConfigureAwait(false);
            _answers.Enqueue(new RegionAnswer(connection, RegionRequest.Arrive, new ClaimResult(null, refusal), room, version, limit));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Unreachable("a seat claim", e);
            _answers.Enqueue(new RegionAnswer(connection, RegionRequest.Arrive, default, room, "", 0, Short(e.Message)));
        }
    }

    public void Left(string room) => _ = LeftAsync(room, Interlocked.Increment(ref _leavesGiven));

    private async Task LeftAsync(string room, long number)
    {
        try
        {
            await _directory.LeaveAsync(room, ServerId).ConfigureAwait(false);
        }
        catch (RedisException e)
        {
            // It never ran (no primary, or a replica refused the write): without it the room would keep the seat
            // for good, so it is sent again once the directory is back.
            _unsentLeaves.Enqueue((room, number));
            Unreachable($"leaving room '{room}'", e);
        }
        catch (TimeoutException e)
        {
            // It may have run, and run twice it would free a seat someone holds.
            _logLines.Enqueue($"Room directory: leaving room '{room}' timed out and may not be recorded: {Short(e.Message)}");
        }
    }

    private async Task SendUnsentLeaves()
    {
        if (_unsentLeaves.IsEmpty)
            return;
        // Never beside a republish: one that ran after a leave was given has counted it, and a leave that reached
        // Redis after it would free the seat twice. A republish ends within the call time-out.
        for (int wait = 0; Interlocked.CompareExchange(ref _republishing, 1, 0) != 0; wait++)
        {
            if (wait == 1000)
                return;
            await Task.Delay(10, _stop.Token).ConfigureAwait(false);
        }
        try
        {
            for (int n = _unsentLeaves.Count; n > 0 && _unsentLeaves.TryDequeue(out var leave); n--)
                if (leave.Number > Interlocked.Read(ref _leavesCovered))
                    await LeftAsync(leave.Room, leave.Number).ConfigureAwait(false);
        }
        finally
        {
            Volatile.Write(ref _republishing, 0);
        }
    }

    public bool RoomsWanted =>
        Volatile.Read(ref _republishing) == 0 && Volatile.Read(ref _away) == 0
        && (Volatile.Read(ref _roomsWanted) == 1 || Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastRepublish)) >= _options.RepublishInterval);

    public void Republish(IReadOnlyCollection<HeldRoom> rooms)
    {
        if (Interlocked.Exchange(ref _republishing, 1) != 0)
            return;
        Volatile.Write(ref _roomsWanted, 0);
        Interlocked.Exchange(ref _lastRepublish, Stopwatch.GetTimestamp());
        long leaves = Interlocked.Read(ref _leavesGiven);
        HeldRoom[] held;
        string[] arrivingOnly;
        lock (_arriving)
        {
            held = rooms.Select(r => _arriving.TryGetValue(r.Name, out int n) ? r with { Players = r.Players + n } : r).ToArray();
            var names = rooms.Select(r => r.Name).ToHashSet(StringComparer.Ordinal);
            arrivingOnly = _arriving.Keys.Where(k => !names.Contains(k)).ToArray();
        }
        // Called on the server thread like the other requests, so it reaches Redis after the leaves and arrivals
        // already asked for: those are in the directory's counts by then, and in these.
        _ = RepublishAsync(held, arrivingOnly, leaves);
    }

    private async Task RepublishAsync(HeldRoom[] held, string[] arriving, long leaves)
    {
        try
        {
            var result = await _directory.RepublishAsync(ServerId, held, arriving).ConfigureAwait(false);
            if (!result.Registered)
            {
                Interlocked.Exchange(ref _republishAfterBeat, 1);
                return;
            }
            Interlocked.Exchange(ref _leavesCovered, leaves);
            if (result.Changed)
                _logLines.Enqueue($"Room directory: this server's {held.Length} rooms republished: {result.Restored} listed again, " +
                    $"{result.Corrected} put right, {result.Removed} removed" +
                    (result.Taken.Count > 0 ? $"; names another server's rooms have now: {string.Join(", ", result.Taken)}" : ""));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Telling the truth again changes nothing that is right already, so a republish that may have run is
            // simply made again.
            Interlocked.Exchange(ref _republishAfterBeat, 1);
            Unreachable("republishing this server's rooms", e);
        }
        catch (Exception e)
        {
            Interlocked.Exchange(ref _republishAfterBeat, 1);
            _logLines.Enqueue($"Room directory: republishing this server's rooms failed: {e}");
        }
        finally
        {
            Volatile.Write(ref _republishing, 0);
        }
    }

    private void Ask(object connection, RegionRequest request, string room, string version, Func<Task<ClaimResult>> call) =>
        _ = AskAsync(connection, request, room, version, call);

    private async Task AskAsync(object connection, RegionRequest request, string room, string version, Func<Task<ClaimResult>> call)
    {
        try
        {
            var claim = await call().ConfigureAwait(false);
            _answers.Enqueue(new RegionAnswer(connection, request, claim, claim.Claim?.Room ?? room, version, claim.Claim?.Limit ?? 0));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Unreachable("a join", e);
            _answers.Enqueue(new RegionAnswer(connection, request, default, room, version, 0, Short(e.Message)));
        }
    }

    private async Task Beat()
    {
        var gone = await _directory.HeartbeatAsync(ServerId, _options.PublicAddress, _options.PublicPort, _options.Capacity,
            _options.TimeToLive, first: !_registered).ConfigureAwait(false);
        _registered = true;
        foreach (var id in gone)
            _logLines.Enqueue($"Room directory: server {id} stopped answering; its rooms are gone from the region");
        var (servers, rooms) = await _directory.ListAsync().ConfigureAwait(false);
        _view = (servers.Count, rooms.Count, rooms.Sum(r => r.Players));
    }

    private async Task HeartbeatLoop()
    {
        using var timer = new PeriodicTimer(_options.HeartbeatInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                try
                {
                    await Beat().ConfigureAwait(false);
                    Reachable();
                    await SendUnsentLeaves().ConfigureAwait(false);
                    if (Interlocked.Exchange(ref _republishAfterBeat, 0) != 0)
                        Volatile.Write(ref _roomsWanted, 1);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Whatever went wrong, the heartbeat must go on: a server whose beat stopped would leave the
                    // region while it still serves its rooms.
                    Unreachable("heartbeat", e);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    // One line when the directory stops answering and one when it is back: a failover of a few seconds must not
    // fill the log with a line per heartbeat, leave and join.
    private void Unreachable(string what, Exception e)
    {
        // Whatever failed, the directory may have lost writes of this server's (a failover): it hears all rooms again.
        Interlocked.Exchange(ref _republishAfterBeat, 1);
        if (Interlocked.Exchange(ref _away, 1) == 0)
            _logLines.Enqueue($"Room directory: not answering ({what}: {Cause(e)}); joins fail with DirectoryUnavailable " +
                "until it is back, the heartbeat keeps trying");
    }

    // Only the heartbeat says the directory is back, so a lucky call in a flapping outage does not end it.
    private void Reachable()
    {
        long previous = Interlocked.Exchange(ref _lastGoodBeat, Stopwatch.GetTimestamp());
        if (Interlocked.Exchange(ref _away, 0) != 0)
            _logLines.Enqueue($"Room directory: answering again after {Stopwatch.GetElapsedTime(previous).TotalSeconds:0.0} s " +
                $"without a heartbeat, primary {_directory.Primary ?? "unknown"}");
    }

    /// <summary>Stops the heartbeat and takes this server and its rooms out of the directory at once.</summary>
    public void Dispose() => Stop(leave: true);

    /// <summary>Stops the heartbeat and leaves the directory to find out, as a crash would (drills and tests).</summary>
    public void Abandon() => Stop(leave: false);

    private void Stop(bool leave)
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _stop.Cancel();
        try
        {
            _heartbeat.Wait(TimeSpan.FromSeconds(2));
            if (leave)
                _directory.UnregisterAsync(ServerId).Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException e) when (e.InnerException is RedisException or TimeoutException or OperationCanceledException)
        {
            // The time to live takes the server out instead.
        }
        _directory.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
        _stop.Dispose();
    }
}
