namespace HeroRings.RoomServer.Server;

/// <summary>
/// The operator's status line: written when the rooms, players, connections or refusals changed, and
/// otherwise at most every <c>everySeconds</c>, so an idle server stays quiet.
/// </summary>
public sealed class StatusLine(ServerStats stats, double everySeconds, Func<(int Servers, int Rooms, int Players)?>? region = null)
{
    private long _lastIn, _lastOut;
    private double _lastSampleAt, _lastWrittenAt;
    private (int Rooms, int Players, int Connections, long Refusals, (int, int, int)? Region)? _lastWritten;

    /// <summary>Samples the counters at <paramref name="now"/> seconds; returns the line to write, or null.</summary>
    public string? Next(double now)
    {
        long inNow = Interlocked.Read(ref stats.MessagesIn), outNow = Interlocked.Read(ref stats.MessagesOut);
        double seconds = Math.Max(now - _lastSampleAt, 1e-9);
        double inRate = (inNow - _lastIn) / seconds, outRate = (outNow - _lastOut) / seconds;
        _lastIn = inNow;
        _lastOut = outNow;
        _lastSampleAt = now;
        var view = region?.Invoke();
        var counts = (Rooms: stats.Rooms, Players: stats.Players, Connections: stats.Connections, Refusals: Interlocked.Read(ref stats.Refusals),
            Region: view);
        if (counts == _lastWritten && now - _lastWrittenAt < everySeconds)
            return null;
        _lastWritten = counts;
        _lastWrittenAt = now;
        return $"Status: rooms {counts.Rooms}, players {counts.Players}, connections {counts.Connections}, " +
            $"messages/s in {inRate:F0} out {outRate:F0}, refusals {counts.Refusals}" +
            (view is var (servers, rooms, players) ? $"; region: servers {servers}, rooms {rooms}, players {players}" : "");
    }
}
