/*
 * Runs two game worlds against one in-process room server to check that an opponent has a single
 * deciding device and that ownership can move between them. Room connects both devices, makes the
 * opponent on Alice's side and finds its copy on Bob's by view id. Messages only travel while the
 * hosts are stepped, so each network action is followed by a few frames of both before its effect
 * is asserted. The tests then compare the two copies, first under Alice's ownership and then
 * across a handover to Bob.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes;
using HeroRings.Game.Heroes.Opponents;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Game.Tests.Support;
using HeroRings.Network;
using HeroRings.Network.Client;

namespace HeroRings.Game.Tests.Opponents;

/// <summary>Two devices and a room server in one process: an opponent made by the master client, seen on both.</summary>
public sealed class TwoClientOpponentTests : IDisposable
{
    private const float Frame = WorldCluster.Frame;
    private readonly WorldCluster _room = new();

    public void Dispose() => _room.Dispose();

    private HeadlessHost Device(string name) => _room.Device(name, OpponentWorld.Catalog, OpponentWorld.ArenaScene);

    private void Step(HeadlessHost[] hosts, int frames = 1) => _room.Step(hosts, frames);

    /// <summary>
    /// Rounds up to whole frames, so at least the requested time passes.
    /// </summary>
    private void StepSeconds(HeadlessHost[] hosts, float seconds) => Step(hosts, (int)MathF.Ceiling(seconds / Frame));

    private static MatchNet Net(HeadlessHost h) => MatchNet.Of(h.World);

    /// <summary>
    /// Both devices know a networked object by the same view id, so the id is read in the other
    /// object's world and looked up in this one. The copy must have arrived by then, so step both
    /// hosts first.
    /// </summary>
    private static T CopyOf<T>(HeadlessHost h, Component other) where T : Component
    {
        int view = MatchNet.Of(other.World).ViewId(other.GameObject);
        return h.Run(() => Net(h).FindByViewId(view)!.GetComponent<T>()!);
    }

    /// <summary>Alice is the master client and makes an opponent at the origin; Bob has joined and holds its copy.</summary>
    private (HeadlessHost[] Both, HeadlessHost A, HeadlessHost B, AI_Control OnA, AI_Control OnB) Room()
    {
        // The order matters: both connect, Alice creates the room, and only then does Bob join at
        // random, which needs an existing room to find. Being first makes Alice the master client.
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
        Assert.True(Client(a).InRoom && Client(b).InRoom && Client(a).IsMasterClient);

        // A room object is decided by the master client, here Alice. The name travels as creation
        // data, so seeing it on both sides shows that the data arrived with the object.
        var onA = a.Run(() => Multiplayer.InstantiateRoomObject(AI_Control.TemplateName, Vector3.Zero, Quaternion.Identity, 0, ["gust321"])!
            .GetComponent<AI_Control>()!);
        Step(both, 5);
        var onB = CopyOf<AI_Control>(b, onA);
        Assert.Equal(("gust321", "gust321"), (onA.player_name, onB.player_name));
        return (both, a, b, onA, onB);
    }

    private static RoomClient Client(HeadlessHost h) => NetworkService.Of(h.World)!.Client;

    /// <summary>
    /// Gives each hero's owner as this device sees it, in container order, with 0 for a hero
    /// without an owner.
    /// </summary>
    private static int[] Owners(HeadlessHost h, AI_Control ai) => h.Run(() =>
    {
        var container = ai.hero!.Transform;
        var owners = new int[container.ChildCount];
        for (int i = 0; i < owners.Length; i++)
            owners[i] = Net(h).OwnerOf(container.GetChild(i).GameObject)?.ActorNumber ?? 0;
        return owners;
    });

    [Fact]
    public void Only_the_owner_decides_and_its_health_and_score_reach_the_other_device_in_order()
    {
        var (both, a, b, onA, onB) = Room();
        Assert.True(onA.IsMine);
        Assert.False(onB.IsMine);
        Assert.InRange(onA.player_box, 350, 1049);

        StepSeconds(both, 3.5f);
        // The master chose a destination and bought heroes; the copy on Bob's device did neither.
        Assert.NotEqual(Vector3.Zero, onA.move_tranform);
        Assert.Equal(Vector3.Zero, onB.move_tranform);
        int bought = onA.hero!.Transform.ChildCount;
        Assert.True(bought > 0);
        Assert.Equal(bought, onB.hero!.Transform.ChildCount);
        int alice = a.Run(() => Net(a).LocalPlayer.ActorNumber);
        Assert.All(Owners(b, onB), owner => Assert.Equal(alice, owner));
        Assert.True(onB.player_box < 10, "the copy never received a purse and buys nothing");
        Assert.True(Vector3.Distance(onA.Transform.Position, onB.Transform.Position) < 1.5f);

        // Health and score arrive together and intact, and an older update never follows a newer one.
        var seen = new List<(float Hp, int Score)>();
        for (int i = 0; i < 60; i++)
        {
            // Health and score rise in step, so every update satisfies health = score - 5000 +
            // 100.5. A sample mixing two updates, say score 5003 with health 102.5, would break
            // that rule.
            onA.player_hp = 100f + i + 0.5f;
            onA.player_score = 5000 + i;
            Step(both);
            seen.Add((onB.player_hp, onB.player_score));
        }
        // Extra frames let the last values, 159.5 and 5059, reach Bob.
        Step(both, 10);
        Assert.Equal((159.5f, 5059), (onB.player_hp, onB.player_score));
        // Samples taken before the first of these updates arrived still show the old score and are
        // dropped.
        var received = seen.Where(s => s.Score >= 5000).ToList();
        Assert.True(received.Count > 10);
        Assert.All(received, s => Assert.Equal(s.Score - 5000 + 100.5f, s.Hp));
        // Sorting must change nothing. Repeats are fine, since Bob may see the same update for
        // several frames, but a step backwards is not.
        Assert.Equal(received.Select(s => s.Score).Order(), received.Select(s => s.Score));
    }

    [Fact]
    public void A_hit_seen_off_the_owner_hands_the_opponent_and_its_heroes_to_the_shooters_owner_whose_device_decides_the_death()
    {
        var (both, a, b, onA, onB) = Room();
        StepSeconds(both, 2.5f);
        // The timers are stopped on both devices, because Bob's copy becomes the deciding one
        // later and could then choose its own destination or buy heroes, upsetting the counts
        // below.
        foreach (var (h, ai) in new[] { (a, onA), (b, onB) })
            h.Run(() =>
            {
                ai.CancelInvoke(nameof(AI_Control.lockMove));
                ai.CancelInvoke(nameof(AI_Control.CreHero));
            });
        Step(both, 5);
        int heroes = onA.hero!.Transform.ChildCount;
        Assert.True(heroes > 0);
        // Alice's copies are kept now so that their removal can be checked once the opponent is
        // gone.
        var heroesOnA = onA.GameObject.GetComponentsInChildren<Hero_Control>(true);

        // Bob's character, far from the opponent; its start must not ask for the master role.
        b.World.Random.Script(0.99);
        var bob = b.Run(() => Net(b).Instantiate("Player", new Vector3(30, 30, 0), Quaternion.Identity, 0, null)!.GetComponent<Player_Control>()!);
        Step(both, 5);
        Assert.True(Client(a).IsMasterClient);
        int bobActor = b.Run(() => Net(b).LocalPlayer.ActorNumber);

        // A hit only Bob's device sees, fatal there: it hands the opponent over instead.
        onB.player_hp = 5f;
        Shoot(b, onB, bob);
        Step(both, 5);
        Assert.True(EngineObject.Exists(onA) && EngineObject.Exists(onB));
        Assert.True(onB.IsMine);
        Assert.False(onA.IsMine);
        // Both devices are asked, since a handover only counts once they agree on the new owner of
        // the opponent and of each hero.
        Assert.Equal(bobActor, a.Run(() => Net(a).OwnerOf(onA.GameObject)!.ActorNumber));
        Assert.All(Owners(a, onA), owner => Assert.Equal(bobActor, owner));
        Assert.All(Owners(b, onB), owner => Assert.Equal(bobActor, owner));
        Assert.Equal(heroes, onB.hero!.Transform.ChildCount);
        Assert.Equal(0, bob.player_score);

        // Bob's device now moves it, and streams its health to Alice.
        onA.move_tranform = new Vector3(-20, 0, 0);
        // Alice's copy was given a different destination as a decoy: if her device still moved the
        // opponent, the copies would not both end near (3, 0, 0).
        onB.move_tranform = new Vector3(3, 0, 0);
        StepSeconds(both, 2f);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), onB.Transform.Position) < 0.01f);
        // The tolerance is wider than Bob's 0.01 because Alice's copy only follows the positions
        // she receives.
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), onA.Transform.Position) < 0.5f);
        Assert.Equal(onB.player_hp, onA.player_hp);

        // Bob's boxes are read just before the killing shot, so that the 10 he gains can be told
        // from what he already had.
        int box = bob.player_box;
        Shoot(b, onB, bob);
        Step(both, 10);
        // Bob's device decides the death, but the opponent and its heroes must vanish on Alice's
        // side too.
        Assert.False(EngineObject.Exists(onA) || EngineObject.Exists(onB));
        Assert.All(heroesOnA, h => Assert.False(EngineObject.Exists(h)));
        Assert.Equal((10, box + 10), (bob.player_score, bob.player_box));
        Assert.DoesNotContain(a.Log.Texts(Engine.Logging.LogLevel.Error), t => t.Contains("AI001"));
        Assert.DoesNotContain(b.Log.Texts(Engine.Logging.LogLevel.Error), t => t.Contains("not this device's"));
    }

    /// <summary>A shot standing on the opponent's copy on one device, fired for <paramref name="shooter"/>.</summary>
    private static void Shoot(HeadlessHost h, AI_Control target, Component shooter) => h.Run(() =>
    {
        // The shot is created in this world only, not over the network, so the other device never
        // sees the hit. The shooter must therefore be this device's own object.
        var shot = h.World.Instantiate("Amm/Basic", target.Transform.Position, Quaternion.Identity)!.GetComponent<ScrAmm>()!;
        shot.player_ref = shooter.GameObject;
        shot.atk = 10f;
    });
}
