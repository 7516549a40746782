using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Game.Match.Setup;
using HeroRings.Game.Tests.Support;
using HeroRings.Network;

namespace HeroRings.Game.Tests.Setup;

/// <summary>Two devices and a room server in one process: only the master client fills the map.</summary>
public sealed class MasterOpponentTests : IDisposable
{
    private const float Frame = WorldCluster.Frame;
    private readonly WorldCluster _room = new();

    public void Dispose() => _room.Dispose();

    private HeadlessHost Device(string name) => _room.Device(name, MapWorld.Catalog, MapWorld.Plain, gameSetup: false);

    private void Step(HeadlessHost[] hosts, float seconds) => _room.Step(hosts, (int)MathF.Round(seconds / Frame));

    /// <summary>Alice makes the room and is its master; Bob joins; both open the map with a character limit and begin.</summary>
    private (HeadlessHost A, HeadlessHost B, HeadlessHost[] Both) Room(int limit)
    {
        var a = Device("alice");
        var b = Device("bob");
        HeadlessHost[] both = [a, b];
        foreach (var h in both) h.Run(() => Multiplayer.ConnectToRegion("eu", "test"));
        Step(both, 0.1f);
        a.Run(() => Multiplayer.CreateRoom(null, 8));
        Step(both, 0.1f);
        b.Run(() => Multiplayer.JoinRandomRoom());
        Step(both, 0.1f);
        Assert.True(MapWorld.Client(a).IsMasterClient && MapWorld.Client(b).InRoom);
        foreach (var h in both)
        {
            h.LoadScene(MapWorld.Scene);
            MapWorld.Map(h).maxAI_Online = limit;
            h.Run(() => Multiplayer.Instantiate("Player", Vector3.Zero, Quaternion.Identity));
        }
        Step(both, Frame);
        foreach (var h in both) h.Run(() => MapWorld.Map(h).newGame());
        return (a, b, both);
    }

    private static int Creator(NetworkView v) => v.CreatorActorNr;

    [Fact]
    public void Only_the_master_adds_opponents_and_both_devices_see_them()
    {
        var (a, b, both) = Room(limit: 4);
        int alice = MapWorld.Client(a).LocalPlayer!.ActorNumber;
        Step(both, 6f);
        Assert.Equal(4, MapWorld.Map(b).MaxAI);
        foreach (var h in both)
        {
            var opponents = MapWorld.Opponents(h);
            Assert.Equal(2, opponents.Length);
            Assert.All(opponents, v => Assert.Equal(alice, Creator(v)));
            Assert.Equal(4, MapWorld.Tagged(h, Control_Map.CharacterTag).Length);
        }
        // Bob never even asks: the service would refuse him, but the map must not rely on that.
        Assert.DoesNotContain(b.Log.Texts(), t => t.Contains("refused"));
    }

    [Fact]
    public void When_the_master_leaves_the_new_master_goes_on_filling_the_map()
    {
        var (a, b, both) = Room(limit: 5);
        // Alice's passes at the start and 2 s later.
        Step(both, 2.5f);
        Assert.Equal(2, MapWorld.Opponents(b).Length);

        a.Run(() => Multiplayer.LeaveRoom());
        Step(both, 0.5f);
        var bob = MapWorld.Client(b);
        Assert.True(bob.IsMasterClient);
        // The room's opponents stay; Alice's character went with her.
        Assert.Equal(2, MapWorld.Opponents(b).Length);
        Assert.Equal(3, MapWorld.Tagged(b, Control_Map.CharacterTag).Length);

        Step(both, 4f);
        var opponents = MapWorld.Opponents(b);
        Assert.Equal(4, opponents.Length);
        Assert.Equal(2, opponents.Count(v => Creator(v) == bob.LocalPlayer!.ActorNumber));
        Assert.Equal(5, MapWorld.Tagged(b, Control_Map.CharacterTag).Length);
    }
}
