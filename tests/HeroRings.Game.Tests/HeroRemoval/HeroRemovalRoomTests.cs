/*
 * Plays a match on two devices in which Bob buys three heroes, Alice gets one, and Bob then opens
 * the removal panel. The devices are connected, joined to one room and given their characters
 * before any hero is made, and the steps in between let each side catch up with the other. The end
 * state is compared in both worlds.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Game.Heroes;
using HeroRings.Game.Heroes.Removal;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Game.Tests.ScoreTable;

namespace HeroRings.Game.Tests.HeroRemoval;

/// <summary>Two devices in one room: the removal panel takes the own character's heroes away on both.</summary>
public sealed class HeroRemovalRoomTests : IDisposable
{
    private readonly RoomDevices _devices = new();

    public void Dispose() => _devices.Dispose();

    [Fact]
    public void Showing_the_panel_removes_the_own_heroes_on_every_device_and_nobody_elses()
    {
        var alice = _devices.Device("alice");
        var bob = _devices.Device("bob");
        var bobsPanel = RoomDevices.HeroPanel(bob);
        RoomDevices.HeroPanel(alice);
        var removal = bob.Run(() => HeroRemovalPanel.Build(RoomDevices.Canvas(bob)));
        _devices.Connect(alice, bob);
        _devices.JoinOneRoom(alice, bob);

        Player_Control Own(HeadlessHost h, float x) =>
            h.Run(() => MatchNet.Of(h.World).Instantiate("Player", new Vector3(x, 0, 0), Quaternion.Identity, 0, null)!.GetComponent<Player_Control>()!);
        var alicesOwn = Own(alice, -8);
        var bobsOwn = Own(bob, 8);
        _devices.Step(5);
        // Bob's hero panel has to hold his own character and not the copy of Alice's, since the
        // purchases below go through that panel.
        Assert.Same(bobsOwn, bobsPanel.player);

        // Bob buys three heroes through his panel, Alice one of her own.
        bob.Run(() => { foreach (var e in Scr_GameData.In!.hero_data) e.delay = 0f; });
        // Zero delays and a filled box let three purchases, one frame apart, go through.
        bobsOwn.player_box = 1000;
        foreach (int kind in new[] { 0, 1, 1 })
        {
            bob.Run(() => bobsPanel.CreHero(kind));
            _devices.Step();
        }
        // Alice's hero skips the panel: it is instantiated with the view id of her character as
        // data and then parented under that character's hero object.
        alice.Run(() =>
        {
            var net = MatchNet.Of(alice.World);
            net.Instantiate("Hero/Shield", new Vector3(500, 500, 0), Quaternion.Identity, 0, [net.ViewId(alicesOwn.GameObject)])!
                .Transform.SetParent(alicesOwn.hero!.Transform, false);
        });
        _devices.Step(30);
        // A view id names the same networked object on both devices, so Bob's id finds the copy of
        // his character in Alice's world.
        int bobView = bob.Run(() => MatchNet.Of(bob.World).ViewId(bobsOwn.GameObject));
        var bobOnAlice = alice.Run(() => MatchNet.Of(alice.World).FindByViewId(bobView)!.GetComponent<Player_Control>()!);
        Assert.Equal(3, bobOnAlice.hero!.Transform.ChildCount);

        Assert.True(bob.ClickButton(HeroRemovalPanel.OpenButtonName));
        _devices.Step(10);

        Assert.Equal(0, bobsOwn.hero!.Transform.ChildCount);
        Assert.Equal(0, bobOnAlice.hero.Transform.ChildCount);
        // The list has one entry per removed hero and is read before the panel's delayed reload
        // empties it.
        Assert.Equal(3, removal.tac_hero!.Transform.ChildCount);
        Assert.Equal(1, alicesOwn.hero!.Transform.ChildCount);
        // The hero left in each world is Alice's. Counting by tag would also catch a removed hero
        // that was only detached from its parent.
        Assert.Single(bob.Run(() => bob.World.FindGameObjectsWithTag(Hero_Control.HeroTag)));
        Assert.Single(alice.Run(() => alice.World.FindGameObjectsWithTag(Hero_Control.HeroTag)));
        Assert.DoesNotContain(bob.Log.Lines, l => l.Level >= Engine.Logging.LogLevel.Error);
    }
}
