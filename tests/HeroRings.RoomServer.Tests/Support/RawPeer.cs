using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.RoomServer.Tests.Support;

/// <summary>A client that speaks raw bytes, for packets no well-behaved client would send.</summary>
public sealed class RawPeer : ITransportListener, IDisposable
{
    private readonly IClientTransport _transport;

    public RawPeer(Cluster cluster) : this(cluster.Network.CreateClient(), cluster.Port)
    {
    }

    /// <summary>Over any transport, UDP included.</summary>
    public RawPeer(IClientTransport transport, int port)
    {
        _transport = transport;
        _transport.Connect("127.0.0.1", port);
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

    public void Dispose() => _transport.Dispose();

    public void OnConnected(int connection) => Connected = true;
    public void OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!Batch.IsBatch(data))
        {
            Received.Add(data.ToArray());
            return;
        }
        var batch = new BatchReader(data);
        while (batch.TryNext(out var message))
            Received.Add(message.ToArray());
    }
    public void OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> closeData) => CloseData = closeData.ToArray();

    /// <summary>The causes of every refusal received so far.</summary>
    public IEnumerable<RefusalCause> Refusals => Received.Where(m => m[0] == (byte)ServerOp.Refused).Select(m => (RefusalCause)m[2]);

    public DisconnectCause? ClosedWith => CloseData is { Length: > 1 } d && d[0] == (byte)ServerOp.Closing ? (DisconnectCause)d[1] : null;
}
