using HeroRings.Network.Transport;

namespace HeroRings.Game.Tests.Support;

/// <summary>
/// A client transport whose line can be cut, which is how a server killed without a word looks from
/// the client: nothing more goes or comes, and the connection times out.
/// </summary>
internal sealed class CuttableTransport(IClientTransport inner) : IClientTransport
{
    private bool _cut;
    private bool _told;

    public void Cut() => _cut = true;

    public void Connect(string host, int port) => inner.Connect(host, port);

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_cut) inner.Send(data, delivery);
    }

    public void Disconnect()
    {
        _told = true;
        inner.Disconnect();
    }

    public void Poll(ITransportListener listener)
    {
        if (!_cut)
        {
            inner.Poll(listener);
            return;
        }
        if (_told) return;
        _told = true;
        listener.OnDisconnected(0, TransportCloseReason.Timeout, []);
    }

    public void Flush()
    {
        if (!_cut) inner.Flush();
    }

    public void Dispose() => inner.Dispose();
}
