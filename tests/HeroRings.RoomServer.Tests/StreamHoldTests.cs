using System.Numerics;
using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;

namespace HeroRings.RoomServer.Tests;

/// <summary>
/// Which stream relays the server lets the transport hold for the room's whole beat: those of rooms whose
/// updates come in close together, and every room's while the transport says the server is short of time.
/// </summary>
public sealed class StreamHoldTests
{
    private readonly RecordingTransport _transport = new();
    private readonly RoomServerCore _core;
    private readonly PacketWriter _w = new();
    private ushort _sequence;
    private double _now = 100;

    private const int Members = 3;

    public StreamHoldTests()
    {
        _core = new RoomServerCore(_transport, new RoomServerOptions { TightBeatSeconds = 0.003 }, _ => { });
        ITransportListener listener = _core;
        for (int c = 1; c <= Members; c++)
        {
            listener.OnConnected(c);
            ClientMessages.Hello(_w, "1.0", $"p{c}");
            listener.OnData(c, _w.Written, Delivery.Reliable);
            if (c == 1)
                ClientMessages.CreateRoom(_w, "r", 8);
            else
                ClientMessages.JoinRoom(_w, "r");
            listener.OnData(c, _w.Written, Delivery.Reliable);
            ClientMessages.Instantiate(_w, c * Limits.ViewIdBlock + 1, "Player", false, OwnershipPolicy.Fixed, 0, Vector3.Zero, Quaternion.Identity, []);
            listener.OnData(c, _w.Written, Delivery.Reliable);
        }
    }

    /// <summary>
    /// One beat: each member streams, <paramref name="gapMs"/> apart. Returns, for each update, whether its
    /// relays were released at once (before the beat was complete).
    /// </summary>
    private bool[] Beat(double gapMs)
    {
        _sequence++;
        var releasedAtOnce = new bool[Members];
        for (int c = 1; c <= Members; c++)
        {
            _core.SetTime(_now);
            _transport.Released.Clear();
            ClientMessages.BeginStream(_w, _sequence);
            _w.WriteVarInt(c * Limits.ViewIdBlock + 1);
            _w.WriteBytes([(byte)ValueTag.Int, 1, 0, 0, 0]);
            ((ITransportListener)_core).OnData(c, _w.Written, Delivery.Sequenced);
            releasedAtOnce[c - 1] = c < Members && _transport.Released.Count > 0;
            if (c == Members)
                // The complete beat releases every member.
                Assert.Equal(Enumerable.Range(1, Members), _transport.Released.Distinct().Order());
            _now += gapMs / 1000;
        }
        _now += 0.05 - Members * gapMs / 1000;
        return releasedAtOnce;
    }

    [Theory]
    // Updates 0.5 ms apart: after three tight beats in a row the room's relays wait for its last update.
    [InlineData(0.5, false, false)]
    // 10 ms apart: holding would make each wait for the last; released at once.
    [InlineData(10, false, true)]
    // ...unless the server is short of time, when every room's relays wait.
    [InlineData(10, true, false)]
    public void Relays_wait_for_the_beat_only_where_it_costs_little_or_the_server_is_busy(double gapMs, bool busy, bool releasedAtOnce)
    {
        _transport.HoldingStreams = busy;
        for (int i = 0; i < 3; i++)
            Beat(gapMs);
        Assert.All(Beat(gapMs)[..^1], r => Assert.Equal(releasedAtOnce, r));
    }

    [Fact]
    public void One_spread_or_unfinished_beat_stops_the_holding_until_the_room_is_tight_again()
    {
        for (int i = 0; i < 3; i++)
            Beat(0.5);
        Assert.All(Beat(0.5)[..^1], Assert.False);

        Beat(10);
        Assert.All(Beat(0.5)[..^1], Assert.True);

        for (int i = 0; i < 3; i++)
            Beat(0.5);
        // A member stays silent for a beat: the beat never fills up.
        _sequence++;
        _core.SetTime(_now);
        ClientMessages.BeginStream(_w, _sequence);
        _w.WriteVarInt(1 * Limits.ViewIdBlock + 1);
        _w.WriteBytes([(byte)ValueTag.Int, 1, 0, 0, 0]);
        ((ITransportListener)_core).OnData(1, _w.Written, Delivery.Sequenced);
        _now += 0.05;
        Assert.All(Beat(0.5)[..^1], Assert.True);
    }

    private sealed class RecordingTransport : IServerTransport
    {
        public List<int> Released { get; } = [];
        public bool HoldingStreams { get; set; }
        public int Start(int port) => port;
        public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery) { }
        public void Release(int connection) => Released.Add(connection);
        public void Disconnect(int connection, ReadOnlySpan<byte> closeData) { }
        public void Poll(ITransportListener listener) { }
        public void Flush() { }
        public void Stop() { }
        public void Dispose() { }
    }
}
