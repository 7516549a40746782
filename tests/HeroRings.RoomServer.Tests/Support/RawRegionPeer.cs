using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.RoomServer.Tests.Support;

/// <summary>A raw client of one server of a region, for claims no honest client would show.</summary>
public sealed class RawRegionPeer : ITransportListener
{
    private readonly InMemoryClientTransport _transport;
    private readonly PacketWriter _w = new();

    public RawRegionPeer(InMemoryNetwork network, int port)
    {
        _transport = network.CreateClient();
        _transport.Connect("127.0.0.1", port);
    }

    public bool Welcomed { get; private set; }
    public RefusalCause? JoinFailedWith { get; private set; }

    public void JoinClaimed(string room, string claim)
    {
        ClientMessages.JoinClaimed(_w, room, claim);
        _transport.Send(_w.Written, Delivery.Reliable);
        _transport.Flush();
    }

    public void Poll() => _transport.Poll(this);

    public void OnConnected(int connection)
    {
        ClientMessages.Hello(_w, RegionOfServers.Version, "raw");
        _transport.Send(_w.Written, Delivery.Reliable);
        _transport.Flush();
    }

    public void OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (data[0] == (byte)ServerOp.Welcome)
            Welcomed = true;
        if (data[0] == (byte)ServerOp.JoinFailed)
            JoinFailedWith = (RefusalCause)data[2];
    }

    public void OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> closeData) { }
}
