using HeroRings.RoomServer.Regions;
using HeroRings.RoomServer.Tests.Support;

namespace HeroRings.RoomServer.Tests.Regions;

public sealed class DirectoryClusterTests
{
    [RedisFact]
    public async Task A_region_runs_on_a_redis_cluster_with_all_its_keys_on_one_node()
    {
        using var redis = new RedisCluster();
        string name;
        using (var region = new RegionOfServers(redis.ConnectionString, servers: 2))
        {
            var players = Enumerable.Range(0, 9).Select(i => region.AddClient("p" + i)).ToArray();
            region.RunUntil(() => players.All(c => c.InLobby), "every client in the lobby");
            foreach (var c in players)
                c.JoinRandomRoom();
            region.RunUntil(() => players.All(c => c.InRoom), "everyone in a room");
            Assert.Equal(1, players.Count(c => c.Redirects == 1));

            name = region.Name;
            await using var look = await RoomDirectory.ConnectAsync(redis.ConnectionString, name);
            // Concurrent claims through the cluster are as atomic as on one server.
            var claims = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() => look.JoinRandomAsync(RegionOfServers.Version, "server-a", 8))));
            Assert.All(claims, c => Assert.True(c.Ok));
            var (servers, rooms) = await look.ListAsync();
            Assert.Equal(["server-a", "server-b"], servers.Select(s => s.Id));
            Assert.Equal([8, 8, 8, 5], rooms.Select(r => r.Seats));

            // A republish runs there as well: a room the node lost is listed again, the rest stays as it was.
            var held = rooms.Where(r => r.ServerId == "server-a").Select(r => new HeldRoom(r.Name, r.GameVersion, r.Limit, r.Players))
                .Append(new HeldRoom("lost", RegionOfServers.Version, 8, 1)).ToArray();
            var result = await look.RepublishAsync("server-a", held, []);
            Assert.Equal(new RepublishResult(true, 1, 0, 0, result.Taken), result);
            Assert.Equal([8, 8, 8, 5, 1], (await look.ListAsync()).Rooms.Select(r => r.Seats));

            // The braces in the keys put the whole region in one slot, so one node holds all of it.
            string prefix = $"heroRings:{{{region.Name}}}:";
            Assert.Equal([redis.Nodes.Single(n => look.Primary == $"127.0.0.1:{n.Port}").Port], redis.NodesWithKeys(prefix));
        }
        // The servers stopped and took themselves and their rooms out.
        await using var after = await RoomDirectory.ConnectAsync(redis.ConnectionString, name);
        var left = await after.ListAsync();
        Assert.Empty(left.Servers);
        Assert.Empty(left.Rooms);
    }
}
