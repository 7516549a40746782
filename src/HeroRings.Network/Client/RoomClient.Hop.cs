using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.Network.Client;

/// <summary>
/// The hand-over between servers of one region: a server whose region keeps the room elsewhere closes the
/// connection with a redirect; the client connects to the named server and joins with the seat claim it was
/// given. The game sees one join: no lobby, connect or disconnect events on the way.
/// </summary>
public sealed partial class RoomClient
{
    private (string Room, string Claim)? _hop;
    private ClientOp _hopRequest;
    private double _hopStarted;

    /// <summary>Servers this client was handed to, for the log and tests.</summary>
    public int Redirects { get; private set; }

    private bool TryHop(ReadOnlySpan<byte> closeData)
    {
        if (closeData.Length == 0 || closeData[0] != (byte)ServerOp.Redirect || State != ClientState.Joining || _offlineMode)
            return false;
        string host, room, claim;
        int port;
        try
        {
            var r = new PacketReader(closeData[1..]);
            host = r.ReadString();
            port = r.ReadVarInt();
            room = r.ReadString();
            claim = r.ReadString();
        }
        catch (ProtocolException e)
        {
            Log($"Server handed this client on with an unreadable redirect: {e.Message}");
            return false;
        }
        if (host.Length == 0 || port is <= 0 or > 65535)
        {
            Log($"Server handed this client on to '{host}:{port}', which is no address");
            return false;
        }
        // A second redirect in a row would be a loop between servers that disagree: give up instead.
        if (_hop is not null)
        {
            Log($"Redirected again to {host}:{port} while joining room '{room}': giving up");
            return false;
        }
        _hopRequest = _lastJoinRequest;
        _hop = (room, claim);
        _hopStarted = _options.Clock();
        Redirects++;
        Log($"Room '{room}' is on {host}:{port}: joining there");
        _transport?.Dispose();
        _inbound.Clear();
        _transport = _options.TransportFactory();
        try
        {
            _transport.Connect(host, port);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or System.Net.Sockets.SocketException)
        {
            Log($"Connect to {host}:{port} failed: {e.Message}");
            _hop = null;
            return false;
        }
        return true;
    }

    /// <summary>The new server answered the handshake: show the claim instead of waiting in its lobby.</summary>
    private void JoinWithClaim()
    {
        var (room, claim) = _hop!.Value;
        ClientMessages.JoinClaimed(_writer, room, claim);
        SendRequest(Delivery.Reliable);
    }

    private bool HopTimedOut(double now) => _hop is not null && now - _hopStarted > _options.ConnectTimeoutSeconds;

    private ClientOp _lastJoinRequest = ClientOp.JoinRandom;
}
