namespace HeroRings.Network.Transport;

/// <summary>How a packet travels. Reliable packets arrive once and in order; sequenced ones may be lost but never arrive older than one already delivered.</summary>
public enum Delivery : byte
{
    Reliable = 0,
    Sequenced = 1,
}

/// <summary>Receives what a transport reports while it is polled, on the polling thread.</summary>
public interface ITransportListener
{
    void OnConnected(int connection);
    /// <summary>The span is valid only during the call.</summary>
    void OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery);
    void OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> closeData);
}

public enum TransportCloseReason : byte
{
    /// <summary>This side closed it.</summary>
    Local = 0,
    /// <summary>The other side closed it.</summary>
    Remote = 1,
    Timeout = 2,
    /// <summary>The connection was never established.</summary>
    ConnectFailed = 3,
    Rejected = 4,
}

/// <summary>The client end of a transport: one connection to one server.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; <see cref="ITransportListener.OnConnected"/> (connection 0) follows from a later poll.</summary>
    void Connect(string host, int port);
    void Send(ReadOnlySpan<byte> data, Delivery delivery);
    /// <summary>Closes the connection; no further events follow for it.</summary>
    void Disconnect();
    /// <summary>Reports received packets and state changes to the listener.</summary>
    void Poll(ITransportListener listener);
    /// <summary>Pushes queued packets onto the wire now.</summary>
    void Flush();
}

/// <summary>The server end of a transport: many connections, each with a number.</summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Starts listening; returns the port actually bound (for port 0).</summary>
    int Start(int port);
    void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery);
    /// <summary>
    /// Sends what a transport holds back for <paramref name="connection"/> (to gather more into one datagram)
    /// with the next flush, because nothing more is expected soon. Transports that hold nothing ignore it.
    /// </summary>
    void Release(int connection) { }
    /// <summary>
    /// Whether the transport holds back what it can for every connection now, as it does while the server is short
    /// of time; what is not released then waits for more. False when it holds only what the caller leaves unreleased.
    /// </summary>
    bool HoldingStreams => false;
    /// <summary>Closes one connection, sending <paramref name="closeData"/> with the close when the transport can.</summary>
    void Disconnect(int connection, ReadOnlySpan<byte> closeData);
    void Poll(ITransportListener listener);
    void Flush();
    void Stop();
}
