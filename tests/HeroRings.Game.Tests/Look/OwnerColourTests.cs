/*
 * Runs two headless devices against one room server and compares the colours they show. The
 * constructor connects both, lets one create the room and the other join it, and steps frames
 * between the requests so that the server can answer. The tests then spawn characters on each
 * device, and opponents through the device that holds the master role, and match the copies by
 * view id. The second test follows a colour from a character to its hero and to the shots fired
 * for it.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Heroes;
using HeroRings.Game.Heroes.Opponents;
using HeroRings.Game.Match;
using HeroRings.Game.Match.Look;
using HeroRings.Game.Net;
using HeroRings.Game.Tests.Opponents;
using HeroRings.Game.Tests.Support;
using HeroRings.Network;

namespace HeroRings.Game.Tests.Look;

/// <summary>Two devices and a room server: each character's colour is the same on both and differs from every other living one.</summary>
public sealed class OwnerColourTests : IDisposable
{
    /// <summary>
    /// Creates the devices and steps them together; disposing it is the only cleanup the class
    /// does.
    /// </summary>
    private readonly WorldCluster _room = new();
    private readonly HeadlessHost _a, _b;
    private readonly HeadlessHost[] _both;

    public OwnerColourTests()
    {
        _a = _room.Device("alice", OpponentWorld.Catalog, OpponentWorld.ArenaScene);
        _b = _room.Device("bob", OpponentWorld.Catalog, OpponentWorld.ArenaScene);
        _both = [_a, _b];
        // The match scene's shots' parent paints the shots; the bare arena's gets the same.
        foreach (var h in _both) h.Run(() => h.World.FindWithTag(ScrAmm.ParentTag)!.AddComponent(new ShotPainter()));
        foreach (var h in _both)
            h.Run(() =>
            {
                // Multiplayer is called without naming a world, so each call is made inside a
                // device's Run, which decides the device it acts for.
                Multiplayer.NickName = h.World.Name;
                Multiplayer.ConnectToRegion("eu", "test");
            });
        Step(3);
        _a.Run(() => Multiplayer.CreateRoom(null, 8));
        Step(3);
        // A random room can only be found once the first device has created one, hence the frames
        // stepped between the two calls.
        _b.Run(() => Multiplayer.JoinRandomRoom());
        Step(3);
        // Checked here so that a failed join shows up in the setup and not later as missing rings.
        Assert.True(NetworkService.Of(_b.World)!.Client.InRoom);
    }

    public void Dispose() => _room.Dispose();

    private void Step(int frames = 1) => _room.Step(_both, frames);

    private static GameObject Character(HeadlessHost h, Vector3 at) =>
        h.Run(() => Multiplayer.Instantiate(Player_Control.CharacterTag, at, Quaternion.Identity)!);

    // A character's start may take the master role, so room objects go through whoever holds it.
    private HeadlessHost Master => _both.Single(h => NetworkService.Of(h.World)!.Client.IsMasterClient);

    /// <summary>
    /// Returns the view id instead of the object, because the object belongs to the master's world
    /// while the id finds the matching copy on either device.
    /// </summary>
    private int Opponent(string name, Vector3 at)
    {
        var master = Master;
        return master.Run(() =>
        {
            var go = Multiplayer.InstantiateRoomObject(AI_Control.TemplateName, at, Quaternion.Identity, 0, [name]);
            Assert.NotNull(go);
            return MatchNet.Of(master.World).ViewId(go);
        });
    }

    /// <summary>Each living character's ring colour by view id, as one device shows it.</summary>
    private static Dictionary<int, Color> Rings(HeadlessHost h) => h.Run(() =>
    {
        var net = MatchNet.Of(h.World);
        var rings = new Dictionary<int, Color>();
        foreach (var go in h.World.FindGameObjectsWithTag(Player_Control.CharacterTag))
        {
            var marker = go.GetComponent<OwnerMarker>()!;
            Assert.True(marker.ring!.Enabled, $"{go.Name} on {h.World.Name} shows no ring");
            // The ring and the map dot must both carry the marker's colour, so the one value
            // stored per view id stands for all three.
            Assert.Equal(marker.Color, marker.ring.Color);
            Assert.Equal(marker.Color, marker.mapDot!.Color);
            rings[net.ViewId(go)] = marker.Color;
        }
        return rings;
    });

    /// <summary>
    /// Sorting by view id makes the comparison independent of dictionary order. Once both devices
    /// agree, distinctness need only be counted on one: six characters with six different colours
    /// on the first device have the same six on the second.
    /// </summary>
    private void AssertAgreedAndDistinct(int characters)
    {
        var onA = Rings(_a);
        var onB = Rings(_b);
        Assert.Equal(characters, onA.Count);
        Assert.Equal(onA.OrderBy(p => p.Key), onB.OrderBy(p => p.Key));
        Assert.Equal(characters, onA.Values.Distinct().Count());
    }

    [Fact]
    public void Every_character_wears_one_colour_on_both_devices_and_keeps_it_when_others_come_and_go()
    {
        Character(_a, new Vector3(-5, 0, 0));
        Character(_b, new Vector3(5, 0, 0));
        // Places gust100 to gust103 at heights 0, 8, 16 and 24; with the two characters that makes
        // the six expected below.
        var opponents = Enumerable.Range(0, 4).Select(i => Opponent("gust10" + i, new Vector3(0, 8 * i, 0))).ToList();
        Step(5);
        AssertAgreedAndDistinct(6);
        var before = Rings(_a);

        // One opponent goes and two come: the survivors keep theirs, the newcomers take free ones.
        var master = Master;
        // Index 1 is gust101. It is looked up in the master's own world because Destroy needs that
        // device's copy. One opponent goes and two come, so 6 - 1 + 2 = 7 rings follow.
        master.Run(() => Multiplayer.Destroy(MatchNet.Of(master.World).FindByViewId(opponents[1])));
        Step(3);
        Opponent("gust201", new Vector3(30, 0, 0));
        Opponent("gust202", new Vector3(-30, 0, 0));
        Step(5);
        AssertAgreedAndDistinct(7);
        var after = Rings(_a);
        // Only ids found in both maps are compared: the destroyed opponent has no entry afterwards
        // and the newcomers had none before.
        foreach (var (view, colour) in before)
            if (after.TryGetValue(view, out var now)) Assert.Equal(colour, now);
    }

    [Fact]
    public void Heroes_and_their_shots_wear_their_characters_colour_on_every_device()
    {
        var alice = Character(_a, Vector3.Zero);
        Step(3);
        int aliceView = _a.Run(() => MatchNet.Of(_a.World).ViewId(alice));
        _a.Run(() =>
        {
            var entry = Scr_GameData.In!.hero_data[0];
            // The owner is passed as a view id, which means the same on both devices, while the
            // object reference is only valid on the first.
            var hero = Multiplayer.Instantiate(entry.objHero!.NetworkPath, new Vector3(500, 500, 0), Quaternion.Identity, 0, [aliceView])!;
            hero.Transform.SetParent(alice.GetComponent<Player_Control>()!.hero!.Transform, false);
        });
        Step(5);

        foreach (var h in _both)
            h.Run(() =>
            {
                var character = MatchNet.Of(h.World).FindByViewId(aliceView)!;
                var colour = character.GetComponent<OwnerMarker>()!.Color;
                var hero = character.GetComponent<Player_Control>()!.hero!.Transform.GetChild(0);
                var heroMarker = hero.GetComponent<OwnerMarker>()!;
                Assert.Equal(character, heroMarker.Owner);
                Assert.Equal(colour, heroMarker.ring!.Color);

                // A shot fired for the character, seen after its first frame.
                var shot = h.World.Instantiate("Amm/Basic", new Vector3(3, 3, 0), Quaternion.Identity)!;
                // The shooter is set only after Instantiate returns, so no colour has been applied
                // yet and the picture must still be disabled; the frame stepped below enables it.
                shot.GetComponent<ScrAmm>()!.player_ref = character;
                var picture = shot.GetComponent<SpriteRenderer>()!;
                Assert.False(picture.Enabled);
                return (picture, colour);
            });
        Step();
        foreach (var h in _both)
            h.Run(() =>
            {
                var character = MatchNet.Of(h.World).FindByViewId(aliceView)!;
                var colour = character.GetComponent<OwnerMarker>()!.Color;
                foreach (var shot in h.World.FindGameObjectsWithTag(ScrAmm.ShotTag))
                {
                    var picture = shot.GetComponent<SpriteRenderer>()!;
                    Assert.True(picture.Enabled);
                    Assert.Equal(colour, picture.Sprite!.Outline);
                }
            });
    }
}
