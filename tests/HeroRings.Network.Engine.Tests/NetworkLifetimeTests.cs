/*
 * Checks that disposing a world while it is in a room closes its connection, detaches its network
 * service and lets the remaining player see it leave.
 */
using HeroRings.Network.Client;
using HeroRings.Network.Tests.Support;

namespace HeroRings.Network.Tests;

public sealed class NetworkLifetimeTests : IDisposable
{
    private readonly WorldCluster _cluster = new();

    public void Dispose() => _cluster.Dispose();

    [Fact]
    public void A_world_disposed_in_a_room_closes_its_connection_and_the_others_see_the_player_leave()
    {
        var a = _cluster.AddWorld("A");
        var b = _cluster.AddWorld("B");
        _cluster.IntoOneRoom();
        // Fetched before disposal, because afterwards the lookup gives null.
        var service = NetworkService.Of(b.World)!;
        Assert.Equal(2, WorldCluster.Client(a).PlayerList.Count);

        b.Dispose();
        // Taken out so that the cluster does not step a disposed world.
        _cluster.Hosts.Remove(b);
        _cluster.Step(5);

        Assert.Single(WorldCluster.Client(a).PlayerList);
        Assert.Equal(ClientState.Disconnected, service.Client.State);
        Assert.Null(NetworkService.Of(b.World));
        Assert.DoesNotContain(service, b.World.Systems);
    }
}
