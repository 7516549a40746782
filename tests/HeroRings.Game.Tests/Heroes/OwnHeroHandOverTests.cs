/*
 * Runs two connected devices in one room and checks that nobody but its player can own a character
 * or the heroes made for it. Bob's device creates both, Alice's device finds its copies and tries
 * to take them over, and both devices are then asked who the owner is. Steps between these stages
 * give the messages time to travel, so each stage relies on the one before having arrived.
 */
using System.Numerics;
using HeroRings.Engine.Hosting;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Game.Tests.ScoreTable;
using HeroRings.Network;
using HeroRings.Network.Protocol;

namespace HeroRings.Game.Tests.Heroes;

/// <summary>Two devices in one room: a player's character and the heroes its panel makes stay that player's.</summary>
public sealed class OwnHeroHandOverTests : IDisposable
{
    private readonly RoomDevices _devices = new();

    public void Dispose() => _devices.Dispose();

    [Fact]
    public void A_players_character_and_heroes_are_declared_fixed_and_another_member_cannot_take_them()
    {
        var alice = _devices.Device("alice");
        var bob = _devices.Device("bob");
        var bobsPanel = RoomDevices.HeroPanel(bob);
        _devices.Connect(alice, bob);
        _devices.JoinOneRoom(alice, bob);
        var bobsOwn = bob.Run(() =>
            MatchNet.Of(bob.World).Instantiate("Player", new Vector3(8, 0, 0), Quaternion.Identity, 0, null)!.GetComponent<Player_Control>()!);
        _devices.Step(5);
        // Removes the waiting time so that a cool-down cannot hold up the one hero this test
        // needs.
        bob.Run(() => { foreach (var e in Scr_GameData.In!.hero_data) e.delay = 0f; });
        bobsOwn.player_box = 1000;
        bob.Run(() => bobsPanel.CreHero(1));
        _devices.Step(30);

        // Both devices know the character by the same view id, which is how Alice's copy is found.
        int characterView = bob.Run(() => MatchNet.Of(bob.World).ViewId(bobsOwn.GameObject));
        int bobActor = RoomDevices.Client(bob).LocalPlayer!.ActorNumber;
        var onAlice = alice.Run(() => MatchNet.Of(alice.World).FindByViewId(characterView)!.GetComponent<Player_Control>()!);
        var heroOnAlice = alice.Run(() => onAlice.hero!.Transform.GetChild(0).GameObject);
        alice.Run(() =>
        {
            var net = MatchNet.Of(alice.World);
            foreach (var go in new[] { onAlice.GameObject, heroOnAlice })
            {
                // What the room relayed is what Bob's device declared.
                Assert.Equal(OwnershipPolicy.Fixed, go.GetComponent<NetworkView>()!.NetObject!.Policy);
                // The request is made and must have no effect, because a Fixed object cannot be
                // transferred.
                net.TransferOwnership(go, net.LocalPlayer);
            }
        });
        _devices.Step(10);

        // Both sides are checked, since a takeover could show on Alice's device alone.
        foreach (var (host, character, hero) in new[]
                 {
                     (alice, onAlice.GameObject, heroOnAlice),
                     (bob, bobsOwn.GameObject, bob.Run(() => bobsOwn.hero!.Transform.GetChild(0).GameObject)),
                 })
        {
            var net = MatchNet.Of(host.World);
            Assert.Equal(bobActor, host.Run(() => net.OwnerOf(character)!.ActorNumber));
            Assert.Equal(bobActor, host.Run(() => net.OwnerOf(hero)!.ActorNumber));
        }
        Assert.True(bob.Run(() => MatchNet.Of(bob.World).IsMine(bobsOwn.hero!.Transform.GetChild(0).GameObject)));
    }
}
