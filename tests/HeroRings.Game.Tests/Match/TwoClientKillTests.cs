using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Input;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Game.Tests.Support;
using HeroRings.Network;
using HeroRings.Network.Client;

namespace HeroRings.Game.Tests.Match;

/// <summary>Two devices and a room server in one process: kills are decided and credited across devices.</summary>
public sealed class TwoClientKillTests : IDisposable
{
    private const float Frame = WorldCluster.Frame;
    private readonly WorldCluster _room = new();

    public void Dispose() => _room.Dispose();

    private HeadlessHost Device(string name) => _room.Device(name, MatchWorld.Catalog, MatchWorld.ArenaScene);

    private void Step(HeadlessHost[] hosts, int frames = 1) => _room.Step(hosts, frames);

    private static RoomClient Client(HeadlessHost h) => NetworkService.Of(h.World)!.Client;

    private static Player_Control Own(HeadlessHost h, Vector3 at) =>
        h.Run(() => MatchNet.Of(h.World).Instantiate("Player", at, Quaternion.Identity, 0, null)!.GetComponent<Player_Control>()!);

    private static Player_Control CopyOf(HeadlessHost h, Player_Control other)
    {
        int view = h.Run(() => MatchNet.Of(other.World).ViewId(other.GameObject));
        return h.Run(() => MatchNet.Of(h.World).FindByViewId(view)!.GetComponent<Player_Control>()!);
    }

    /// <summary>Alice left of Bob, whose gun hero stands on his first ring slot 2.5 above him; every copy known on both devices.</summary>
    private (HeadlessHost[] Both, HeadlessHost A, HeadlessHost B, Player_Control Alice, Player_Control Bob, Player_Control AliceOnB, Player_Control BobOnA) Duel(float aliceY)
    {
        var a = Device("alice");
        var b = Device("bob");
        HeadlessHost[] both = [a, b];
        foreach (var h in both)
            h.Run(() =>
            {
                Multiplayer.NickName = h.World.Name;
                Multiplayer.ConnectToRegion("eu", "test");
            });
        Step(both, 3);
        a.Run(() => Multiplayer.CreateRoom(null, 8));
        Step(both, 3);
        b.Run(() => Multiplayer.JoinRandomRoom());
        Step(both, 3);
        Assert.True(Client(a).InRoom && Client(b).InRoom);

        var alice = Own(a, new Vector3(-8, aliceY, 0));
        var bob = Own(b, new Vector3(8, 0, 0));
        Step(both, 5);
        var bobOnA = CopyOf(a, bob);
        var aliceOnB = CopyOf(b, alice);
        Assert.Equal(("bob", "alice"), (bobOnA.player_name, aliceOnB.player_name));
        Assert.False(bobOnA.IsMine);
        AddHero(b, bob, "Hero/Squire");
        Step(both, 30);
        Assert.Equal(1, bobOnA.hero!.Transform.ChildCount);
        return (both, a, b, alice, bob, aliceOnB, bobOnA);
    }

    private static Hero_Control AddHero(HeadlessHost h, Player_Control owner, string template) => h.Run(() =>
    {
        var net = MatchNet.Of(h.World);
        var hero = net.Instantiate(template, new Vector3(500, 500, 0), Quaternion.Identity, 0, [net.ViewId(owner.GameObject)])!;
        hero.Transform.SetParent(owner.hero!.Transform, false);
        return hero.GetComponent<Hero_Control>()!;
    });

    /// <summary>Bob aims left (the mouse at the screen's left edge) and holds the button until the target is gone.</summary>
    private void FireUntilGone(HeadlessHost[] both, HeadlessHost b, EngineObject target)
    {
        b.MoveMouse(new Vector2(0, 360));
        b.Hold(KeyCode.Mouse0);
        for (int i = 0; i < 200 && EngineObject.Exists(target); i++) Step(both);
        b.Release(KeyCode.Mouse0);
        Step(both, 50);
    }

    [Fact]
    public void A_kill_by_another_players_hero_credits_only_the_shooters_device_once()
    {
        // Level with Bob's hero, in its line of fire.
        var (both, _, b, alice, bob, aliceOnB, bobOnA) = Duel(aliceY: 2.5f);
        // Both devices see a shot bring Alice down; only hers decides.
        alice.player_hp = 5f;
        aliceOnB.player_hp = 5f;

        FireUntilGone(both, b, alice);

        Assert.False(EngineObject.Exists(alice));
        Assert.Equal(180f, bobOnA.angel_move, 1);
        Assert.Equal((10, 10, 10f), (bob.player_score, bob.player_box, bob.player_exp));
        Assert.Equal(0, bobOnA.player_score);
        Assert.False(EngineObject.Exists(aliceOnB));
        Assert.True(EngineObject.Exists(bob) && EngineObject.Exists(bobOnA));
    }

    [Fact]
    public void A_heros_death_is_decided_by_its_owners_device_and_credited_once()
    {
        // Alice below the line of fire, her shield on her first slot 2.5 above her, in it.
        var (both, a, b, alice, bob, aliceOnB, _) = Duel(aliceY: 0f);
        var shield = AddHero(a, alice, "Hero/Shield");
        Step(both, 30);
        var shieldOnB = aliceOnB.hero!.Transform.GetChild(0).GetComponent<Hero_Control>()!;
        // The shield is weak on both devices.
        shield.hero_hp = 5f;
        shieldOnB.hero_hp = 5f;
        alice.player_hp = 10000f;
        aliceOnB.player_hp = 10000f;

        FireUntilGone(both, b, shield);

        Assert.False(EngineObject.Exists(shieldOnB));
        Assert.Equal(0, alice.hero!.Transform.ChildCount);
        Assert.True(EngineObject.Exists(alice));
        Assert.Equal(10, bob.player_score);
    }
}
