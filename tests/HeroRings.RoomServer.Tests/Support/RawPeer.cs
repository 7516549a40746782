using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.RoomServer.Tests.Support;

/// <summary>A client that speaks raw bytes, for packets no well-behaved client would send.</summary>
public sealed class RawPeer : ITransportListener
{
    private readonly InMemoryClientTransport _transport;

    public RawPeer(Cluster cluster)
    {
        _transport = cluster.Network.CreateClient();
        _transport.Connect("127.0.0.1", cluster.Port);
    }

    public List<byte[]> Received { get; } = [];
    public byte[]? CloseData { get; private set; }
    public bool Connected { get; private set; }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery = Delivery.Reliable)
    {
        _transport.Send(data, delivery);
        _transport.Flush();
    }

    public void Send(PacketWriter writer) => Send(writer.Written);

    public void Poll() => _transport.Poll(this);

    public void OnConnected(int connection) => Connected = true;
    public void OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery) => Received.Add(data.ToArray());
    public void OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> closeData) => CloseData = closeData.ToArray();

    /// <summary>The causes of every refusal received so far.</summary>
    public IEnumerable<RefusalCause> Refusals => Received.Where(m => m[0] == (byte)ServerOp.Refused).Select(m => (RefusalCause)m[2]);

    public DisconnectCause? ClosedWith => CloseData is { Length: > 1 } d && d[0] == (byte)ServerOp.Closing ? (DisconnectCause)d[1] : null;
}
