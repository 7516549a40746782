using HeroRings.RoomServer.Regions;
using HeroRings.RoomServer.Tests.Support;

namespace HeroRings.RoomServer.Tests.Regions;

[Collection(RedisCollection.Name)]
public sealed class RoomDirectoryTests(RedisServer redis)
{
    private static readonly TimeSpan Ttl = TimeSpan.FromSeconds(30);
    private const string V = "1.0";

    // Every test has a region of its own, so they share one redis-server without meeting.
    private RoomDirectory NewRegion(out string region)
    {
        region = "test-" + Guid.NewGuid().ToString("N")[..8];
        return new RoomDirectory(redis.Connection, region);
    }

    private static async Task Register(RoomDirectory d, params string[] ids)
    {
        foreach (var id in ids)
            await d.HeartbeatAsync(id, "10.0.0." + id.Length, 5000 + id.Length, 0, Ttl);
    }

    [RedisFact]
    public async Task Servers_are_listed_with_their_addresses_and_leave_when_their_heartbeat_runs_out()
    {
        var d = NewRegion(out _);
        await d.HeartbeatAsync("a", "192.0.2.1", 5055, 0, Ttl);
        await d.HeartbeatAsync("b", "192.0.2.2", 5056, 0, TimeSpan.FromMilliseconds(300));
        var claim = (await d.CreateAsync("on-b", V, "b", 8)).Claim!;
        Assert.Equal(("b", "192.0.2.2", 5056), (claim.ServerId, claim.Address, claim.Port));

        var (servers, rooms) = await d.ListAsync();
        Assert.Equal(["a", "b"], servers.Select(s => s.Id));
        Assert.Equal(["on-b"], rooms.Select(r => r.Name));

        await Task.Delay(600);
        var gone = await d.HeartbeatAsync("a", "192.0.2.1", 5055, 0, Ttl);
        Assert.Equal(["b"], gone);
        (servers, rooms) = await d.ListAsync();
        Assert.Equal(["a"], servers.Select(s => s.Id));
        Assert.Empty(rooms);
        // The name is free again: a room of a dead server does not block it.
        Assert.True((await d.CreateAsync("on-b", V, "a", 8)).Ok);
    }

    [RedisFact]
    public async Task Concurrent_join_randoms_fill_rooms_one_after_another_and_never_past_the_limit()
    {
        var d = NewRegion(out _);
        await Register(d, "a", "bb");
        var claims = await Task.WhenAll(Enumerable.Range(0, 50)
            .Select(i => Task.Run(() => d.JoinRandomAsync(V, i % 2 == 0 ? "a" : "bb", 8))));

        Assert.All(claims, c => Assert.True(c.Ok));
        var byRoom = claims.GroupBy(c => c.Claim!.Room).Select(g => g.Count()).OrderDescending().ToArray();
        Assert.Equal([8, 8, 8, 8, 8, 8, 2], byRoom);
        Assert.Equal(50, claims.Select(c => c.Claim!.ClaimId).Distinct().Count());
        // Exactly one claim made each room.
        Assert.Equal(7, claims.Count(c => c.Claim!.Created));
        var (_, rooms) = await d.ListAsync();
        Assert.All(rooms, r => Assert.InRange(r.Seats, 1, r.Limit));
    }

    [RedisFact]
    public async Task New_rooms_go_to_the_least_loaded_live_server()
    {
        var d = NewRegion(out _);
        await Register(d, "a", "bb");
        var claims = new List<SeatClaim>();
        for (int i = 0; i < 24; i++)
            claims.Add((await d.JoinRandomAsync(V, "a", 8)).Claim!);
        var servers = claims.GroupBy(c => c.Room).Select(g => g.First().ServerId).ToArray();
        // The preferred server takes the first room, the idle one the next, and so on.
        Assert.Equal(["a", "bb", "a"], servers);
    }

    [RedisFact]
    public async Task Join_by_name_and_create_answer_with_the_reason_when_there_is_no_seat()
    {
        var d = NewRegion(out _);
        await Register(d, "a");
        Assert.Equal(ClaimRefusal.NoSuchRoom, (await d.JoinByNameAsync("nowhere", V)).Refusal);
        Assert.True((await d.CreateAsync("duel", V, "a", 2)).Ok);
        Assert.Equal(ClaimRefusal.RoomExists, (await d.CreateAsync("duel", V, "a", 2)).Refusal);
        Assert.Equal(ClaimRefusal.WrongVersion, (await d.JoinByNameAsync("duel", "2.0")).Refusal);
        Assert.True((await d.JoinByNameAsync("duel", V)).Ok);
        Assert.Equal(ClaimRefusal.RoomFull, (await d.JoinByNameAsync("duel", V)).Refusal);
        // A full room is not offered to join-random either.
        var other = (await d.JoinRandomAsync(V, "a", 8)).Claim!;
        Assert.NotEqual("duel", other.Room);
    }

    [RedisFact]
    public async Task No_live_server_means_no_room()
    {
        var d = NewRegion(out _);
        Assert.Equal(ClaimRefusal.NoServer, (await d.JoinRandomAsync(V, "a", 8)).Refusal);
    }

    [RedisFact]
    public async Task A_claim_is_good_once_and_only_on_the_server_that_holds_the_room()
    {
        var d = NewRegion(out _);
        await Register(d, "a", "bb");
        var claim = (await d.CreateAsync("r", V, "a", 8)).Claim!;
        Assert.Equal(ClaimRefusal.Elsewhere, (await d.ArriveAsync("r", "bb", claim.ClaimId)).Refusal);
        Assert.Equal(ClaimRefusal.Expired, (await d.ArriveAsync("r", "a", "made-up")).Refusal);
        Assert.Equal((ClaimRefusal.None, V, 8), await d.ArriveAsync("r", "a", claim.ClaimId));
        Assert.Equal(ClaimRefusal.Expired, (await d.ArriveAsync("r", "a", claim.ClaimId)).Refusal);
        Assert.Equal(ClaimRefusal.NoSuchRoom, (await d.ArriveAsync("elsewhere", "a", claim.ClaimId)).Refusal);
        var (_, rooms) = await d.ListAsync();
        Assert.Equal((1, 1), (rooms.Single().Players, rooms.Single().Seats));
    }

    [RedisFact]
    public async Task A_claim_that_never_arrives_gives_its_seat_back()
    {
        var d = NewRegion(out _);
        d = new RoomDirectory(redis.Connection, d.Region) { ClaimTime = TimeSpan.FromMilliseconds(300) };
        await Register(d, "a");
        var first = (await d.CreateAsync("small", V, "a", 2)).Claim!;
        await d.ArriveAsync("small", "a", first.ClaimId);
        var lost = (await d.JoinByNameAsync("small", V)).Claim!;
        Assert.Equal(ClaimRefusal.RoomFull, (await d.JoinByNameAsync("small", V)).Refusal);
        await Task.Delay(500);
        Assert.Equal(ClaimRefusal.Expired, (await d.ArriveAsync("small", "a", lost.ClaimId)).Refusal);
        Assert.True((await d.JoinByNameAsync("small", V)).Ok);
    }

    [RedisFact]
    public async Task A_room_leaves_the_directory_with_its_last_seat()
    {
        var d = NewRegion(out _);
        await Register(d, "a");
        var one = (await d.CreateAsync("r", V, "a", 8)).Claim!;
        await d.ArriveAsync("r", "a", one.ClaimId);
        var two = (await d.JoinByNameAsync("r", V)).Claim!;
        // The only player leaves while another is on the way: the room stays for it.
        Assert.Equal(0, await d.LeaveAsync("r", "a"));
        Assert.Single((await d.ListAsync()).Rooms);
        await d.ArriveAsync("r", "a", two.ClaimId);
        await d.LeaveAsync("r", "a");
        Assert.Empty((await d.ListAsync()).Rooms);
        // Another server's word about the room counts for nothing.
        var three = (await d.CreateAsync("r", V, "a", 8)).Claim!;
        await d.ArriveAsync("r", "a", three.ClaimId);
        await d.LeaveAsync("r", "someone-else");
        Assert.Equal(1, (await d.ListAsync()).Rooms.Single().Players);
    }

    [RedisFact]
    public async Task Time_in_which_no_server_reached_the_directory_counts_against_none_of_them()
    {
        var ttl = TimeSpan.FromMilliseconds(600);
        var d = NewRegion(out _);
        await d.HeartbeatAsync("a", "192.0.2.1", 5055, 0, ttl);
        await d.HeartbeatAsync("b", "192.0.2.2", 5056, 0, ttl);
        await d.CreateAsync("on-b", V, "b", 8);

        // Silence, as while Redis fails over: then the first server back finds the other one still there.
        await Task.Delay(1000);
        Assert.Empty(await d.HeartbeatAsync("a", "192.0.2.1", 5055, 0, ttl));
        Assert.Equal(["on-b"], (await d.ListAsync()).Rooms.Select(r => r.Name));

        // A server that alone goes quiet while another beats is dead all the same.
        for (int i = 0; i < 8; i++)
        {
            await Task.Delay(150);
            if ((await d.HeartbeatAsync("a", "192.0.2.1", 5055, 0, ttl)).Contains("b"))
                break;
        }
        var (servers, rooms) = await d.ListAsync();
        Assert.Equal(["a"], servers.Select(s => s.Id));
        Assert.Empty(rooms);
    }

    [RedisFact]
    public async Task A_server_that_starts_again_under_its_id_drops_the_rooms_of_its_last_run()
    {
        var d = NewRegion(out _);
        await Register(d, "a");
        await d.CreateAsync("old", V, "a", 8);
        await d.HeartbeatAsync("a", "10.0.0.1", 5001, 0, Ttl, first: true);
        var (servers, rooms) = await d.ListAsync();
        Assert.Equal(["a"], servers.Select(s => s.Id));
        Assert.Empty(rooms);
        Assert.True((await d.CreateAsync("old", V, "a", 8)).Ok);
    }

    [RedisFact]
    public async Task A_server_that_stops_takes_its_rooms_with_it()
    {
        var d = NewRegion(out _);
        await Register(d, "a", "bb");
        await d.CreateAsync("x", V, "a", 8);
        await d.CreateAsync("y", V, "bb", 8);
        await d.UnregisterAsync("a");
        var (servers, rooms) = await d.ListAsync();
        Assert.Equal(["bb"], servers.Select(s => s.Id));
        Assert.Equal(["y"], rooms.Select(r => r.Name));
    }

    // A room of the server (the least loaded one) with players in it and claims on their way; returns the claims still to arrive.
    private static async Task<SeatClaim[]> Room(RoomDirectory d, string name, string server, int players, int waiting = 0)
    {
        var claims = new List<SeatClaim> { (await d.CreateAsync(name, V, server, 8)).Claim! };
        Assert.Equal(server, claims[0].ServerId);
        for (int i = 1; i < players + waiting; i++)
            claims.Add((await d.JoinByNameAsync(name, V)).Claim!);
        foreach (var c in claims.Take(players))
            await d.ArriveAsync(name, server, c.ClaimId);
        return claims.Skip(players).ToArray();
    }

    [RedisFact]
    public async Task A_republish_puts_the_directory_right_about_the_servers_own_rooms_and_keeps_claims_and_other_servers_rooms()
    {
        var d = NewRegion(out _);
        await Register(d, "a");
        await Room(d, "miscounted", "a", players: 5);
        await Room(d, "stale", "a", players: 1);
        var awaited = await Room(d, "awaited", "a", players: 0, waiting: 1);
        var claimed = await Room(d, "claimed", "a", players: 1, waiting: 1);
        // Its first player's arrival is recorded, but the server has not taken the answer yet.
        await Room(d, "coming", "a", players: 1);
        // New rooms go to the server with fewer seats.
        await Register(d, "bb");
        await Room(d, "theirs", "bb", players: 1);
        await Room(d, "clash", "bb", players: 1);

        var result = await d.RepublishAsync("a",
        [
            new HeldRoom("miscounted", V, 8, 2),
            new HeldRoom("claimed", V, 8, 3),
            new HeldRoom("lost", V, 2, 2),
            new HeldRoom("lost-open", V, 4, 1),
            new HeldRoom("clash", V, 8, 2),
        ], ["coming"]);

        Assert.Equal(new RepublishResult(true, 2, 2, 1, result.Taken), result);
        Assert.Equal(["clash"], result.Taken);
        (string, string, int, int)[] expected =
        [
            ("awaited", "a", 0, 1),      // a client on its way keeps the room
            ("claimed", "a", 3, 4),      // the count put right, the claim on its way kept
            ("clash", "bb", 1, 1),       // the name is another live server's now
            ("coming", "a", 1, 1),       // arriving: left as it is
            ("lost", "a", 2, 2),         // listed again
            ("lost-open", "a", 1, 1),
            ("miscounted", "a", 2, 2),
            ("theirs", "bb", 1, 1),      // another server's: untouched
        ];
        var (servers, rooms) = await d.ListAsync();
        Assert.Equal(expected, rooms.Select(r => (r.Name, r.ServerId, r.Players, r.Seats)).OrderBy(r => r.Name, StringComparer.Ordinal));
        Assert.Equal(11, servers.Single(s => s.Id == "a").Seats);

        // The rooms listed again take seats up to their limits, and the kept claims are still good.
        Assert.Equal(ClaimRefusal.RoomFull, (await d.JoinByNameAsync("lost", V)).Refusal);
        Assert.Equal(("lost-open", "a"), ((await d.JoinByNameAsync("lost-open", V)).Claim!.Room, "a"));
        Assert.Equal(ClaimRefusal.None, (await d.ArriveAsync("awaited", "a", awaited[0].ClaimId)).Refusal);
        Assert.Equal(ClaimRefusal.None, (await d.ArriveAsync("claimed", "a", claimed[0].ClaimId)).Refusal);
        Assert.Equal(4, (await d.ListAsync()).Rooms.Single(r => r.Name == "claimed").Players);

        // The truth as it is now changes nothing (a seat claimed in "lost-open" is on its way).
        var again = await d.RepublishAsync("a",
        [
            new HeldRoom("awaited", V, 8, 1),
            new HeldRoom("claimed", V, 8, 4),
            new HeldRoom("coming", V, 8, 1),
            new HeldRoom("lost", V, 2, 2),
            new HeldRoom("lost-open", V, 4, 1),
            new HeldRoom("miscounted", V, 8, 2),
        ], []);
        Assert.Equal(new RepublishResult(true, 0, 0, 0, again.Taken), again);
        Assert.Empty(again.Taken);
        Assert.Equal(2, (await d.ListAsync()).Rooms.Single(r => r.Name == "lost-open").Seats);
    }

    [RedisFact]
    public async Task A_server_the_directory_does_not_know_republishes_nothing()
    {
        var d = NewRegion(out _);
        var result = await d.RepublishAsync("ghost", [new HeldRoom("r", V, 8, 1)], []);
        Assert.False(result.Registered);
        Assert.Empty((await d.ListAsync()).Rooms);
    }

    [RedisFact]
    public async Task A_connection_string_naming_a_replica_and_its_primary_reaches_the_primary()
    {
        using var replica = RedisServer.ReplicaOf(redis);
        string region = "test-" + Guid.NewGuid().ToString("N")[..8];
        // The replica first: the client finds the primary by itself, and the scripts run there.
        await using var d = await RoomDirectory.ConnectAsync($"127.0.0.1:{replica.Port},127.0.0.1:{redis.Port}", region);
        await d.HeartbeatAsync("a", "192.0.2.1", 5055, 0, Ttl);
        var claim = await d.JoinRandomAsync(V, "a", 8);
        Assert.True(claim.Ok);
        var onPrimary = new RoomDirectory(redis.Connection, region);
        Assert.Equal(claim.Claim!.Room, Assert.Single((await onPrimary.ListAsync()).Rooms).Name);
    }

    [Theory]
    [InlineData("redis://127.0.0.1:6400", "127.0.0.1:6400", null, 0)]
    [InlineData("redis://:s3cret@example.org/2", "example.org:6379", "s3cret", 2)]
    [InlineData("cache1:7000,cache2:7000,password=pw", "cache1:7000", "pw", 0)]
    public void Directory_addresses_read_as_urls_or_configuration_strings(string text, string firstEndPoint, string? password, int db)
    {
        var options = DirectoryAddress.Parse(text);
        var first = options.EndPoints[0];
        Assert.Equal(firstEndPoint, first is System.Net.DnsEndPoint dns ? $"{dns.Host}:{dns.Port}" : first.ToString());
        Assert.Equal(password, options.Password);
        Assert.Equal(db, options.DefaultDatabase ?? 0);
    }

    [Theory]
    [InlineData("")]
    [InlineData("redis://")]
    [InlineData("redis://host:6379/abc")]
    [InlineData("redis://host:26379?serviceName=main")]
    public void Bad_directory_addresses_are_refused_with_a_reason(string text) =>
        Assert.Throws<FormatException>(() => DirectoryAddress.Parse(text));

    [Theory]
    [InlineData("Timeout awaiting response (outbound=0KiB) - inst: 1, qu: 0", "Timeout awaiting response (outbound=0KiB)")]
    [InlineData("No connection (requires writable - not eligible for replica) is active: EVALSHA - inst: 0",
        "No connection (requires writable - not eligible for replica) is active: EVALSHA")]
    [InlineData("READONLY You can't write against a read only replica.", "READONLY You can't write against a read only replica.")]
    [InlineData("No connection is active: EVAL; Sentinel: Failed connecting to configured primary for service: eu, mc: 1/1/0, IOCP: (Busy=0)",
        "No connection is active: EVAL; Sentinel: Failed connecting to configured primary for service: eu")]
    public void The_client_librarys_messages_are_cut_before_its_state_dump(string message, string shown) =>
        Assert.Equal(shown, RedisRegion.Short(message));

    [Theory]
    [InlineData("redis://user:pw@host:1", "redis://***@host:1")]
    [InlineData("host:1,password=pw,ssl=true", "host:1,password=***,ssl=true")]
    [InlineData("s1:26379,s2:26379,serviceName=main,password=pw,sentinelPassword=spw", "s1:26379,s2:26379,serviceName=main,password=***,sentinelPassword=***")]
    public void Passwords_never_reach_a_log_line(string text, string shown) =>
        Assert.Equal(shown, DirectoryAddress.Describe(text));
}
