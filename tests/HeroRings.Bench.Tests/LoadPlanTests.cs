using HeroRings.Bench.RoomServer;

namespace HeroRings.Bench.Tests;

public class LoadPlanTests
{
    [Theory]
    [InlineData(1, 1, 200)]
    [InlineData(200, 1, 200)]
    [InlineData(201, 1, 200)]
    [InlineData(1496, 8, 400)]
    [InlineData(374, 2, 400)]
    [InlineData(3, 8, 200)]
    [InlineData(100, 3, 8)]
    public void Every_room_has_one_process_and_the_servers_get_even_shares(int rooms, int servers, int perProcess)
    {
        var plan = LoadPlan.Split(rooms, servers, perProcess);

        Assert.Equal(rooms, plan.Sum(p => p.Rooms));
        Assert.All(plan, p => Assert.InRange(p.Rooms * 8, 8, perProcess));
        var perServer = Enumerable.Range(0, servers).Select(s => plan.Where(p => p.Server == s).Sum(p => p.Rooms)).ToArray();
        Assert.InRange(perServer.Max() - perServer.Min(), 0, 1);
        // Handed out in turn: neighbours in the list go to different servers.
        for (int i = 0; i < plan.Count; i++)
            Assert.Equal(i % Math.Min(servers, plan.Count), plan[i].Server);
    }

    [Fact]
    public void A_server_curve_point_of_187_rooms_each_on_8_servers_takes_4_processes_a_server()
    {
        var plan = LoadPlan.Split(1496, 8, 400);
        Assert.Equal(32, plan.Count);
        Assert.Equal([47, 47, 47, 46], plan.Where(p => p.Server == 0).Select(p => p.Rooms));
    }
}
