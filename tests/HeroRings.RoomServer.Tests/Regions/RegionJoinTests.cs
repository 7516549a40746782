using HeroRings.Network.Client;
using HeroRings.RoomServer.Regions;
using HeroRings.RoomServer.Tests.Support;

namespace HeroRings.RoomServer.Tests.Regions;

[Collection(RedisCollection.Name)]
public sealed class RegionJoinTests(RedisServer redis)
{
    [RedisFact]
    public void Players_given_one_servers_address_fill_rooms_on_both_servers_and_meet_there()
    {
        using var region = new RegionOfServers(redis, servers: 2);
        var clients = Enumerable.Range(0, 16).Select(i => region.AddClient("p" + i)).ToArray();
        region.RunUntil(() => clients.All(c => c.InLobby), "every client in the lobby");
        foreach (var c in clients)
            c.JoinRandomRoom();
        region.RunUntil(() => clients.All(c => c.InRoom && c.PlayerList.Count == 8), "two full rooms");

        var rooms = region.Servers.Select(s => s.Host.Core.Rooms.ToArray()).ToArray();
        Assert.All(rooms, r => Assert.Equal(8, Assert.Single(r).Players));
        // The second server's players came through the first and were handed over; the game saw one join.
        Assert.Equal(8, clients.Count(c => c.Redirects == 1));
        Assert.Equal(8, region.Servers[0].Host.Core.Stats.Redirects);
        Assert.All(clients, c => Assert.Equal(ClientState.Joined, c.State));
    }

    [RedisFact]
    public void Players_pressing_play_at_once_share_one_room()
    {
        using var region = new RegionOfServers(redis, servers: 2);
        var clients = Enumerable.Range(0, 5).Select(i => region.AddClient("p" + i, server: i % 2)).ToArray();
        region.RunUntil(() => clients.All(c => c.InLobby), "every client in the lobby");
        // Every request reaches its server in the same step.
        foreach (var c in clients)
            c.JoinRandomRoom();
        region.RunUntil(() => clients.All(c => c.InRoom), "everyone in a room");
        Assert.Single(clients.Select(c => c.Room!.Name).Distinct());
        Assert.All(clients, c => Assert.Equal(5, c.PlayerList.Count));
    }

    [RedisFact]
    public async Task A_crashed_servers_rooms_leave_the_directory_within_its_time_to_live()
    {
        using var region = new RegionOfServers(redis, servers: 2, timeToLive: TimeSpan.FromSeconds(1));
        var clients = Enumerable.Range(0, 9).Select(i => region.AddClient("p" + i)).ToArray();
        region.RunUntil(() => clients.All(c => c.InLobby), "every client in the lobby");
        foreach (var c in clients)
            c.JoinRandomRoom();
        region.RunUntil(() => clients.All(c => c.InRoom), "everyone in a room");
        var directory = new RoomDirectory(redis.Connection, region.Name);
        Assert.Equal(2, (await directory.ListAsync()).Rooms.Count);

        region.Crash(1);
        var log = region.Servers[0].Log;
        region.RunUntil(() => { lock (log) return log.Any(l => l.Contains("server-b stopped answering")); }, "the crashed server gone", seconds: 5);
        var (servers, rooms) = await directory.ListAsync();
        Assert.Equal("server-a", Assert.Single(servers).Id);
        Assert.Equal("server-a", Assert.Single(rooms).ServerId);
        // Players of the live server play on; a newcomer joins the room with space.
        var late = region.AddClient("late");
        region.RunUntil(() => late.InLobby, "the newcomer in the lobby");
        late.JoinRandomRoom();
        region.RunUntil(() => late.InRoom, "the newcomer in a room");
        Assert.Equal(0, late.Redirects);
    }

    [RedisFact]
    public void Join_by_name_reaches_a_room_on_another_server_or_says_why_not()
    {
        using var region = new RegionOfServers(redis, servers: 2);
        var host = region.AddClient("host", server: 1);
        var guest = region.AddClient("guest");
        var late = region.AddClient("late");
        string? failed = null;
        late.JoinRoomFailed += (cause, _) => failed = cause.ToString();
        region.RunUntil(() => host.InLobby && guest.InLobby && late.InLobby, "every client in the lobby");
        host.CreateRoom("duel", 2);
        region.RunUntil(() => host.InRoom, "the host in its room");
        late.JoinRoom("nowhere");
        region.RunUntil(() => failed is not null, "the refusal");
        Assert.Equal("NoSuchRoom", failed);

        guest.JoinRoom("duel");
        region.RunUntil(() => guest.InRoom && host.PlayerList.Count == 2, "the guest in the duel");
        Assert.Equal(1, guest.Redirects);
        failed = null;
        region.RunUntil(() => late.InLobby, "the late client back in the lobby");
        late.JoinRoom("duel");
        region.RunUntil(() => failed is not null, "the second refusal");
        Assert.Equal("RoomFull", failed);
    }

    [Theory]
    [InlineData("arena", null)]
    [InlineData("elsewhere", "JoinRoomFailed NoSuchRoom")]
    public void A_single_server_joins_rooms_by_name(string name, string? failure)
    {
        using var cluster = new Cluster();
        var (owner, guest) = (cluster.Connected("owner"), cluster.Connected("guest"));
        owner.Client.CreateRoom("arena", 8);
        cluster.Pump();
        guest.Client.JoinRoom(name);
        cluster.Pump();
        Assert.Equal(failure is null, guest.Client.InRoom);
        if (failure is not null)
            Assert.Contains(failure, guest.Events);
        else
            Assert.Equal(2, owner.Client.PlayerList.Count);
    }

    [RedisFact]
    public void A_made_up_claim_gets_no_seat()
    {
        using var region = new RegionOfServers(redis, servers: 1);
        var peer = new RawRegionPeer(region.Network, region.Servers[0].Host.Port);
        region.RunUntil(() => { peer.Poll(); return peer.Welcomed; }, "the handshake");
        peer.JoinClaimed("room-1", "0123456789ABCDEF");
        region.RunUntil(() => { peer.Poll(); return peer.JoinFailedWith is not null; }, "the refusal");
        Assert.Equal(HeroRings.Network.Protocol.RefusalCause.ClaimInvalid, peer.JoinFailedWith);
        Assert.Empty(region.Servers[0].Host.Core.Rooms);
    }

    [RedisFact]
    public void Without_a_region_a_server_refuses_claims()
    {
        using var cluster = new Cluster();
        var raw = new RawPeer(cluster);
        var w = new HeroRings.Network.Protocol.PacketWriter();
        HeroRings.Network.Protocol.ClientMessages.Hello(w, Cluster.Version, "x");
        raw.Send(w);
        cluster.Pump();
        HeroRings.Network.Protocol.ClientMessages.JoinClaimed(w, "room", "claim");
        raw.Send(w);
        cluster.Pump();
        raw.Poll();
        Assert.Contains(HeroRings.Network.Protocol.RefusalCause.UnknownRequest, raw.Refusals);
    }
}
