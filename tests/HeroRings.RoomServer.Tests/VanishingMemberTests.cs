using System.Diagnostics;
using System.Numerics;
using HeroRings.Network.Client;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;
using HeroRings.RoomServer.Tests.Support;

namespace HeroRings.RoomServer.Tests;

/// <summary>
/// Over UDP on loopback with a short transport time-out: a member that stops answering (a killed process) leaves
/// its room as if it had left, and nothing of it outlives its peer, also when its peer id is given to the next.
/// </summary>
public sealed class VanishingMemberTests : IDisposable
{
    private const int TimeoutMs = 800;
    private readonly RoomServerHost _server;
    private readonly List<Member> _members = [];
    private readonly int _port;

    private sealed record Member(RoomClient Client, RecordingHost Host, List<string> Left)
    {
        public bool Silent { get; set; }
    }

    public VanishingMemberTests()
    {
        _server = new RoomServerHost(new LiteNetServerTransport(disconnectTimeoutMs: TimeoutMs), new RoomServerOptions());
        _port = _server.Listen(0);
        _server.StartThread();
    }

    public void Dispose()
    {
        foreach (var m in _members)
            m.Client.Disconnect();
        _server.Dispose();
    }

    private Member Join(string nickname)
    {
        var client = new RoomClient(new RoomClientOptions
        {
            TransportFactory = () => new LiteNetClientTransport(manualMode: true),
            Regions = RegionSettings.AllOn("127.0.0.1", _port),
        })
        { NickName = nickname };
        var member = new Member(client, new RecordingHost(), []);
        client.Host = member.Host;
        client.PlayerLeft += p => member.Left.Add(p.NickName);
        client.ConnectToRegion("eu", "1.0");
        _members.Add(member);
        Until(() => client.InLobby, $"{nickname} in the lobby");
        if (_members.Count == 1)
            client.CreateRoom(null, 4);
        else
            client.JoinRandomRoom();
        Until(() => client.InRoom, $"{nickname} in a room");
        return member;
    }

    /// <summary>The counts the status line shows; the server thread writes them.</summary>
    private (int Rooms, int Players) ServerCounts() => (Volatile.Read(ref _server.Core.Stats.Rooms), Volatile.Read(ref _server.Core.Stats.Players));

    [Fact]
    public void A_vanished_master_leaves_its_room_and_its_seat_refills()
    {
        var a = Join("A");
        var ai = a.Client.Instantiate("AI001", Vector3.One, Quaternion.Identity, roomObject: true)!;
        a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        var b = Join("B");
        var c = Join("C");
        Until(() => b.Host.Live.Count == 2 && c.Host.Live.Count == 2, "the objects at B and C");

        var watch = Stopwatch.StartNew();
        a.Silent = true;
        Until(() => b.Left.Contains("A") && c.Left.Contains("A"), "A to leave on every device");
        // Not before the time-out (it is the time-out that closes it), and well before the wait gives up.
        Assert.InRange(watch.ElapsedMilliseconds, TimeoutMs / 2, TimeoutMs + 5000);
        foreach (var m in new[] { b, c })
        {
            Assert.Equal(["AI001"], m.Host.LiveTemplates);
            Assert.Equal(["B", "C"], m.Client.PlayerList.Select(p => p.NickName).Order());
            Assert.Equal("B", m.Client.MasterClient?.NickName);
        }
        Assert.True(b.Client.Controls(b.Client.FindObject(ai.ViewId)!), "the new master controls the room object");
        Until(() => ServerCounts() == (1, 2), "the server to count two players");

        // The next peer may get A's peer id from LiteNetLib: it is a new member, and A stays gone.
        var d = Join("D");
        Until(() => b.Client.PlayerList.Count == 3, "D at B");
        Assert.Equal(["B", "C", "D"], b.Client.PlayerList.Select(p => p.NickName).Order());
        Until(() => ServerCounts() == (1, 3), "the server to count three players");

        foreach (var m in new[] { b, c, d })
            m.Silent = true;
        Until(() => ServerCounts() == (0, 0), "the empty room to be removed");
        Until(() => Volatile.Read(ref _server.Core.Stats.Connections) == 0, "every connection to be gone");
    }

    private void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException($"timed out waiting for {what}: {ServerCounts()} {string.Join(",", _members.Select(m => m.Client.State + ":" + string.Join("/", m.Left)))}");
            foreach (var m in _members.Where(m => !m.Silent))
            {
                m.Client.Service();
                m.Client.Flush();
            }
            Thread.Sleep(2);
        }
    }
}
