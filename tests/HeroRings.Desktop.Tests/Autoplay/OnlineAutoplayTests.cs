using HeroRings.Autoplay;
using HeroRings.Network.Client;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;

namespace HeroRings.Desktop.Tests.Autoplay;

/// <summary>Two autoplay clients and a room server on loopback UDP, all in the test process.</summary>
public sealed class OnlineAutoplayTests : IDisposable
{
    private readonly RoomServerHost _server;
    private readonly RoomClientOptions _network;

    public OnlineAutoplayTests()
    {
        _server = new RoomServerHost(new LiteNetServerTransport());
        int port = _server.Listen(0);
        _server.StartThread();
        _network = new RoomClientOptions { Regions = RegionSettings.AllOn("127.0.0.1", port) };
    }

    public void Dispose() => _server.Dispose();

    // The server and the sockets run in real time while the worlds step as fast as they can:
    // a short pause per frame lets a reply arrive within a few frames, as it would at frame rate.
    private static void StepAll(params AutoplayWorld[] worlds)
    {
        foreach (var w in worlds) w.Step();
        Thread.Sleep(1);
    }

    private static bool StepUntil(AutoplayWorld[] worlds, Func<bool> condition, double seconds)
    {
        double end = worlds[0].Seconds + seconds;
        while (!condition())
        {
            if (worlds[0].Seconds >= end) return false;
            StepAll(worlds);
        }
        return true;
    }

    private static string Tails(params AutoplayWorld[] worlds) => string.Join("\n", worlds.Select(w => w.Tail()));

    [Fact]
    public void Two_autoplay_clients_press_online_meet_in_one_room_and_see_each_other()
    {
        using var first = new AutoplayWorld("first", new AutoplayOptions { Online = true, TestMode = true, Seed = 1 }, _network);
        AutoplayWorld[] one = [first];
        Assert.True(StepUntil(one, () => first.Own != null && first.Client.InRoom, 60), "first into a room: " + Tails(first));
        // The online button was pressed before the screen's own offline entry.
        Assert.False(first.Client.OfflineMode);

        // The second one starts once the first has made the room, so a random join finds it.
        using var second = new AutoplayWorld("second", new AutoplayOptions { Online = true, TestMode = true, Seed = 2 }, _network);
        AutoplayWorld[] both = [first, second];
        Assert.True(StepUntil(both, () => second.Own != null && second.Client.InRoom, 60), "second into a room: " + Tails(both));
        Assert.Equal(first.Client.Room!.Name, second.Client.Room!.Name);

        Assert.True(StepUntil(both, () => first.OtherPlayers == 1 && second.OtherPlayers == 1, 30), "each sees the other: " + Tails(both));
        int firstShots = 0, secondShots = 0;
        Assert.True(StepUntil(both, () =>
        {
            firstShots = Math.Max(firstShots, first.OwnShots);
            secondShots = Math.Max(secondShots, second.OwnShots);
            return firstShots > 0 && secondShots > 0;
        }, 30), $"both fire: {firstShots}, {secondShots}: " + Tails(both));
        Assert.Empty(first.Errors.Concat(second.Errors));
    }
}
