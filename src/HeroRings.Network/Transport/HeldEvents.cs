using System.Buffers;

namespace HeroRings.Network.Transport;

/// <summary>
/// Transport events raised while no listener is set, kept in order for the next poll. LiteNetLib driven by hand
/// raises a peer's time-out inside its manual update (our flush) and a close inside DisconnectPeer; without this
/// they would be lost and the connection's state would outlive its peer.
/// </summary>
internal sealed class HeldEvents
{
    private enum Kind : byte { Connected, Data, Disconnected }

    private readonly record struct Entry(Kind Kind, int Connection, Delivery Delivery, TransportCloseReason Reason, int Offset, int Length);

    private readonly List<Entry> _entries = [];
    private readonly ArrayBufferWriter<byte> _bytes = new();

    public bool IsEmpty => _entries.Count == 0;

    public void Connected(ITransportListener? listener, int connection)
    {
        if (listener is not null && IsEmpty)
            listener.OnConnected(connection);
        else
            _entries.Add(new Entry(Kind.Connected, connection, default, default, 0, 0));
    }

    public void Data(ITransportListener? listener, int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (listener is not null && IsEmpty)
            listener.OnData(connection, data, delivery);
        else
            _entries.Add(new Entry(Kind.Data, connection, delivery, default, Keep(data), data.Length));
    }

    public void Disconnected(ITransportListener? listener, int connection, TransportCloseReason reason, ReadOnlySpan<byte> closeData)
    {
        if (listener is not null && IsEmpty)
            listener.OnDisconnected(connection, reason, closeData);
        else
            _entries.Add(new Entry(Kind.Disconnected, connection, default, reason, Keep(closeData), closeData.Length));
    }

    private int Keep(ReadOnlySpan<byte> data)
    {
        int offset = _bytes.WrittenCount;
        _bytes.Write(data);
        return offset;
    }

    public void Clear()
    {
        _entries.Clear();
        _bytes.ResetWrittenCount();
    }

    /// <summary>Reports every held event in the order it was raised, then forgets them.</summary>
    public void Deliver(ITransportListener listener)
    {
        // The listener may cause new events (a close it asks for); those are held behind the ones here.
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var bytes = _bytes.WrittenSpan.Slice(e.Offset, e.Length);
            switch (e.Kind)
            {
                case Kind.Connected: listener.OnConnected(e.Connection); break;
                case Kind.Data: listener.OnData(e.Connection, bytes, e.Delivery); break;
                case Kind.Disconnected: listener.OnDisconnected(e.Connection, e.Reason, bytes); break;
            }
        }
        Clear();
    }
}
