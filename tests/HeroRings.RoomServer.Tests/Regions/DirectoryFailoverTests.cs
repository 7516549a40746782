using System.Diagnostics;
using HeroRings.RoomServer.Regions;
using HeroRings.RoomServer.Tests.Support;
using Xunit.Abstractions;

namespace HeroRings.RoomServer.Tests.Regions;

public sealed class DirectoryFailoverTests(ITestOutputHelper output)
{
    [RedisFact]
    public async Task A_region_on_a_sentinel_service_keeps_its_servers_and_rooms_when_the_primary_dies()
    {
        using var redis = new RedisSentinels();
        // A time to live shorter than the failover: the servers cannot heartbeat while it lasts, and must not
        // be taken for dead once it is over.
        using var region = new RegionOfServers(redis.ConnectionString, servers: 2, timeToLive: TimeSpan.FromSeconds(1));
        var players = Enumerable.Range(0, 9).Select(i => region.AddClient("p" + i)).ToArray();
        region.RunUntil(() => players.All(c => c.InLobby), "every client in the lobby");
        foreach (var c in players)
            c.JoinRandomRoom();
        region.RunUntil(() => players.All(c => c.InRoom), "everyone in a room");
        await using var look = await RoomDirectory.ConnectAsync(redis.ConnectionString, region.Name);
        var before = (await look.ListAsync()).Rooms;
        Assert.Equal([8, 1], before.Select(r => r.Players));
        redis.WaitForReplica();

        var watch = Stopwatch.StartNew();
        redis.Primary.Kill();
        // A player leaves while no primary answers: its seat must not stay taken once one does.
        var leaver = players.First(c => c.Room!.Name == before[0].Name);
        leaver.LeaveRoom(becomeInactive: false);
        TimeSpan promoted = default;
        var back = new TimeSpan[2];
        region.RunUntil(() =>
        {
            if (promoted == default && redis.AgreedPrimaryPort() == redis.Replica.Port)
                promoted = watch.Elapsed;
            for (int i = 0; i < 2; i++)
                if (back[i] == default && Log(region, i).Any(l => l.Contains("answering again")))
                    back[i] = watch.Elapsed;
            return promoted != default && back.All(b => b != default) && leaver.InLobby;
        }, "the replica promoted and both servers' heartbeats back", seconds: 45);

        for (int i = 0; i < 2; i++)
        {
            var lines = Log(region, i).Where(l => l.StartsWith("Room directory", StringComparison.Ordinal) && !l.Contains("republished"))
                .ToArray();
            output.WriteLine($"server {i}: back {back[i].TotalSeconds:0.00} s after the kill; " + string.Join(" | ", lines));
            // One line for the outage and one for its end, however many beats it lasted.
            Assert.Equal(2, lines.Length);
            Assert.Contains("not answering", lines[0]);
            Assert.Contains($"answering again after", lines[1]);
            Assert.EndsWith($"primary 127.0.0.1:{redis.Replica.Port}", lines[1]);
        }
        output.WriteLine($"replica promoted {promoted.TotalSeconds:0.00} s after the kill");

        var servers = (await look.ListAsync()).Servers;
        Assert.Equal(["server-a", "server-b"], servers.Select(s => s.Id));
        region.RunUntil(() => look.ListAsync().Result.Rooms[0].Players == 7, "the leave recorded", seconds: 15);
        Assert.Equal([before[0] with { Players = 7, Seats = 7 }, before[1]], (await look.ListAsync()).Rooms);
        Assert.All(players.Where(c => c != leaver), c => Assert.True(c.InRoom));

        // Seats are claimed on the promoted primary: the first newcomer takes the seat given back, the second is
        // handed over to the room of one on the other server.
        var late = new[] { region.AddClient("late1"), region.AddClient("late2") };
        region.RunUntil(() => late.All(c => c.InLobby), "the newcomers in the lobby");
        late[0].JoinRandomRoom();
        region.RunUntil(() => late[0].InRoom, "the first newcomer in a room");
        late[1].JoinRandomRoom();
        region.RunUntil(() => late[1].InRoom && late[1].PlayerList.Count == 2, "the second newcomer in the room of one");
        Assert.Equal((before[0].Name, 8, 0), (late[0].Room!.Name, late[0].PlayerList.Count, late[0].Redirects));
        Assert.Equal((before[1].Name, 1), (late[1].Room!.Name, late[1].Redirects));
    }

    [RedisFact]
    public async Task A_room_and_a_seat_the_replica_never_received_are_listed_again_after_the_failover()
    {
        using var redis = new RedisSentinels();
        using var region = new RegionOfServers(redis.ConnectionString, servers: 2, timeToLive: TimeSpan.FromSeconds(1));
        var players = Enumerable.Range(0, 3).Select(i => region.AddClient("p" + i)).ToArray();
        var creator = region.AddClient("creator");
        var joiner = region.AddClient("joiner");
        region.RunUntil(() => region.Clients.All(c => c.InLobby), "every client in the lobby");
        foreach (var c in players)
            c.JoinRandomRoom();
        region.RunUntil(() => players.All(c => c.InRoom), "the players in a room");
        string first = players[0].Room!.Name;
        await using var look = await RoomDirectory.ConnectAsync(redis.ConnectionString, region.Name);
        redis.WaitForReplica();

        // The primary takes a new room and one more player, and dies before its replica has them.
        redis.CutReplication();
        creator.CreateRoom("last-instant");
        joiner.JoinRoom(first);
        region.RunUntil(() => creator.InRoom && joiner.InRoom, "the room made and the player in");
        (string, string, int)[] truth = [(first, "server-a", 4), ("last-instant", "server-b", 1)];
        Assert.Equal(truth, (await look.ListAsync()).Rooms.Select(r => (r.Name, r.ServerId, r.Players)));
        redis.Primary.Kill();

        region.RunUntil(() => Enumerable.Range(0, 2).All(i => Log(region, i).Any(l => l.Contains("republished")))
            && redis.AgreedPrimaryPort() == redis.Replica.Port, "the replica promoted and both servers' rooms republished", seconds: 45);
        // Each server's line says what the promoted replica had lost.
        Assert.Contains(Log(region, 0), l => l.EndsWith("1 rooms republished: 0 listed again, 1 put right, 0 removed", StringComparison.Ordinal));
        Assert.Contains(Log(region, 1), l => l.EndsWith("1 rooms republished: 1 listed again, 0 put right, 0 removed", StringComparison.Ordinal));
        Assert.Equal(truth, (await look.ListAsync()).Rooms.Select(r => (r.Name, r.ServerId, r.Players)));

        // A newcomer asks for the room by name on the first server and is handed over to the one that holds it.
        var late = region.AddClient("late");
        region.RunUntil(() => late.InLobby, "the newcomer in the lobby");
        late.JoinRoom("last-instant");
        region.RunUntil(() => late.InRoom && late.PlayerList.Count == 2, "the newcomer in the room made last");
        Assert.Equal(("last-instant", 1), (late.Room!.Name, late.Redirects));
        Assert.Equal(2, (await look.ListAsync()).Rooms.Single(r => r.Name == "last-instant").Players);
    }

    private static string[] Log(RegionOfServers region, int server)
    {
        var log = region.Servers[server].Log;
        lock (log)
            return log.ToArray();
    }
}
