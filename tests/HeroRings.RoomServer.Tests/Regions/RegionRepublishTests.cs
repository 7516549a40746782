using HeroRings.RoomServer.Regions;
using HeroRings.RoomServer.Tests.Support;

namespace HeroRings.RoomServer.Tests.Regions;

[Collection(RedisCollection.Name)]
public sealed class RegionRepublishTests(RedisServer redis)
{
    private const string V = "1.0";

    [RedisFact]
    public async Task A_player_whose_arrival_the_server_has_not_taken_in_yet_keeps_its_seat_through_a_republish()
    {
        string name = "region-" + Guid.NewGuid().ToString("N")[..8];
        using var region = await RedisRegion.StartAsync(new RegionOptions
        {
            Directory = redis.Address,
            PublicAddress = "127.0.0.1",
            PublicPort = 5055,
            HeartbeatInterval = TimeSpan.FromSeconds(30),
            RepublishInterval = TimeSpan.FromMinutes(5),
        }, name);
        var d = new RoomDirectory(redis.Connection, name);
        var first = (await d.CreateAsync("r", V, region.ServerId, 8)).Claim!;
        await d.ArriveAsync("r", region.ServerId, first.ClaimId);
        var second = (await d.JoinByNameAsync("r", V)).Claim!;
        // Rooms the server no longer holds make each republish say something.
        foreach (var stale in new[] { "stale-1", "stale-2" })
            await d.ArriveAsync(stale, region.ServerId, (await d.CreateAsync(stale, V, region.ServerId, 8)).Claim!.ClaimId);

        // The second player arrives; the directory counts it before the server has the answer, and so must the republish.
        region.Arrive(new object(), "r", second.ClaimId);
        region.Republish([new HeldRoom("r", V, 8, 1), new HeldRoom("stale-2", V, 8, 1)]);
        Assert.Equal("Room directory: this server's 2 rooms republished: 0 listed again, 0 put right, 1 removed", await NextLine(region));
        Assert.True(region.TryTakeAnswer(out var answer));
        Assert.Equal((RegionRequest.Arrive, ClaimRefusal.None), (answer.Request, answer.Claim.Refusal));
        Assert.Equal(2, (await d.ListAsync()).Rooms.Single(r => r.Name == "r").Players);

        // Taken in, it is one of the room's members and counted once.
        region.Republish([new HeldRoom("r", V, 8, 2)]);
        Assert.Equal("Room directory: this server's 1 rooms republished: 0 listed again, 0 put right, 1 removed", await NextLine(region));
        Assert.Equal([("r", 2)], (await d.ListAsync()).Rooms.Select(r => (r.Name, r.Players)));
    }

    [RedisFact]
    public async Task A_room_the_directory_lost_without_an_outage_is_listed_again_within_the_republish_interval()
    {
        using var region = new RegionOfServers(redis, servers: 1, republishInterval: TimeSpan.FromMilliseconds(300));
        var host = region.AddClient("host");
        region.RunUntil(() => host.InLobby, "the host in the lobby");
        host.CreateRoom("quiet");
        region.RunUntil(() => host.InRoom, "the host in its room");
        var d = new RoomDirectory(redis.Connection, region.Name);
        // As a failover no call noticed would: the directory forgets the room, the server keeps it.
        await d.LeaveAsync("quiet", "server-a");

        var log = region.Servers[0].Log;
        region.RunUntil(() => { lock (log) return log.Any(l => l.EndsWith("1 listed again, 0 put right, 0 removed", StringComparison.Ordinal)); },
            "the room republished", seconds: 5);
        Assert.Equal([("quiet", "server-a", 1)], (await d.ListAsync()).Rooms.Select(r => (r.Name, r.ServerId, r.Players)));
        lock (log)
            Assert.DoesNotContain(log, l => l.Contains("not answering"));
    }

    private static async Task<string> NextLine(RedisRegion region)
    {
        for (int i = 0; i < 200; i++)
        {
            if (region.TryTakeLogLine(out var line))
                return line;
            await Task.Delay(10);
        }
        throw new Xunit.Sdk.XunitException("no log line from the region within 2 s");
    }
}
