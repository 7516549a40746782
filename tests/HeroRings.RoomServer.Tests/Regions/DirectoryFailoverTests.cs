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
        }, "the replica promoted and both servers' heartbeats back", seconds: 20);

        for (int i = 0; i < 2; i++)
        {
            var lines = Log(region, i).Where(l => l.StartsWith("Room directory", StringComparison.Ordinal)).ToArray();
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
        region.RunUntil(() => look.ListAsync().Result.Rooms[0].Players == 7, "the leave recorded", seconds: 5);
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

    private static string[] Log(RegionOfServers region, int server)
    {
        var log = region.Servers[server].Log;
        lock (log)
            return log.ToArray();
    }
}
