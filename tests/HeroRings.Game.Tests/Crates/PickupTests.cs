/*
 * Checks what a gold or gem pickup does between being placed and disappearing. Each test builds
 * its own headless world, usually through Field, places a pickup at a chosen distance and then
 * steps simulated time. The timeline behind the numbers is a one-second wait, a flight of one unit
 * a frame towards a character, and removal three seconds after placement. Payment is read back
 * from the character's player_box, the stored "gold" value, the gold label and the play count of
 * the coin sound.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Audio;
using HeroRings.Engine.Logging;
using HeroRings.Engine.UI;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;
using HeroRings.Game.Match.Crates;

namespace HeroRings.Game.Tests.Crates;

public class PickupTests
{
    /// <summary>A world with the hero panel's gold label, the coin sound and the own character at the origin.</summary>
    private static (CrateWorld W, Player_Control Me, Label Gem, AudioSource Sound) Field(int gold = 0, bool sound = true)
    {
        // The gold goes in through the store callback while the host is being built, so it is
        // there before the scene, the panel or a pickup exists.
        var w = new CrateWorld(s => s.SetInt("gold", gold));
        var gem = w.Run(() =>
        {
            var panel = w.World.CreateObject("UI_Hero");
            var label = w.World.CreateObject("txt_gem", panel.Transform).AddComponent(new Label());
            var buttons = w.World.CreateObject("panel_hero", panel.Transform);
            panel.AddComponent(new UI_Hero { txt_gem = label, panel_hero = buttons });
            return label;
        });
        // Without the sound object the returned source is null, so a test that passes sound: false
        // must not touch it.
        var source = sound ? w.PlaceCoinSound().GetComponent<AudioSource>()! : null!;
        // Spawning comes last because it also steps a frame, which lets the panel and the sound
        // object created above start before the test continues.
        var me = w.SpawnOwn();
        return (w, me, gem, source);
    }

    [Fact]
    public void A_pickup_waits_a_second_before_it_moves()
    {
        var (w, _, _, _) = Field();
        var start = new Vector3(30, 0, 0);
        var coin = w.Pickup(CrateAssets.GoldPickup, start);
        // The two steps bracket the wait: at 0.95 s the pickup has neither moved nor chosen a
        // target, at 1.05 s it is under way.
        w.StepSeconds(0.95f);
        Assert.Equal(start, coin.Transform.Position);
        Assert.Null(coin.findPlayer);
        w.StepSeconds(0.1f);
        Assert.NotEqual(start, coin.Transform.Position);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void A_pickup_flies_one_unit_a_frame_whatever_the_frame_time(float frameTime)
    {
        var (w, me, _, _) = Field();
        w.Host.FrameTime = frameTime;
        var coin = w.Pickup(CrateAssets.GoldPickup, new Vector3(30, 0, 0));
        // 200 frames cover the one-second wait at both rates: about 3.3 s at 60 frames a second
        // and 10 s at 20.
        Assert.True(w.StepUntil(() => coin.findPlayer != null, 200));
        Assert.Equal(me.GameObject, coin.findPlayer);
        float distance = Vector3.Distance(coin.Transform.Position, me.Transform.Position);
        w.Step(5);
        // Five frames must close exactly five units at both rates. A speed scaled by frame time
        // would close three times as much at 1/20 s as at 1/60 s. Starting 30 units away keeps the
        // pickup from arriving during the measurement.
        Assert.Equal(distance - 5f, Vector3.Distance(coin.Transform.Position, me.Transform.Position), 3);
    }

    [Theory]
    [InlineData(CrateAssets.GoldPickup, 40, 40)]
    [InlineData(CrateAssets.GemPickup, 40, 41)]
    [InlineData(CrateAssets.GemPickup, 0, 1)]
    public void A_collected_coin_pays_2_boxes_and_a_gem_also_one_gold(string template, int goldBefore, int goldAfter)
    {
        var (w, me, gem, sound) = Field(goldBefore);
        int boxes = me.player_box;
        var pickup = w.Pickup(template, new Vector3(10, 0, 0));
        // One second of waiting plus 10 units at 60 frames a second is about 1.17 s. The check at
        // 1.5 s therefore comes after arrival but well before the three-second removal, so a
        // missing pickup means it was collected.
        w.StepSeconds(1.5f);

        Assert.False(EngineObject.Exists(pickup));
        Assert.Equal(boxes + 2, me.player_box);
        Assert.Equal(goldAfter, w.Store.GetInt("gold"));
        Assert.Equal(goldAfter.ToString(), gem.Text);
        Assert.Equal(1, sound.PlayCount);
    }

    [Fact]
    public void The_copy_that_started_last_is_paid_whichever_character_the_pickup_reached()
    {
        var (w, me, _, _) = Field();
        // Every copy publishes itself at start, so a copy of another player's character made later is the instance.
        var them = w.SpawnOther("them", new Vector3(-20, 0, 0));
        Assert.Same(them, w.Run(() => Player_Control.In));
        int mine = me.player_box, theirs = them.player_box;

        // The coin lies 5 units from the own character and 25 from the other, yet the two boxes go
        // to Player_Control.In, which is the other one here.
        var coin = w.Pickup(CrateAssets.GoldPickup, new Vector3(5, 0, 0));
        w.StepSeconds(1.5f);

        Assert.False(EngineObject.Exists(coin));
        Assert.Equal(mine, me.player_box);
        Assert.Equal(theirs + 2, them.player_box);
    }

    [Fact]
    public void With_no_character_a_pickup_stays_put_and_is_removed_after_3_seconds()
    {
        // Built without Field, so no character exists and the pickup has nothing to fly to.
        var w = new CrateWorld();
        w.PlaceCoinSound();
        var start = new Vector3(3, 4, 0);
        var gem = w.Pickup(CrateAssets.GemPickup, start);
        // 2.95 s and 3.05 s bracket the three-second lifetime.
        w.StepSeconds(2.95f);
        Assert.True(EngineObject.Exists(gem));
        Assert.Equal(start, gem.Transform.Position);
        w.StepSeconds(0.1f);
        Assert.False(EngineObject.Exists(gem));
        Assert.Equal(0, w.Store.GetInt("gold"));
    }

    [Fact]
    public void A_pickup_too_far_to_reach_in_2_seconds_is_removed_unpaid()
    {
        var (w, me, _, sound) = Field();
        int boxes = me.player_box;
        // 2 s at 60 frames a second is 120 units of flight.
        var gem = w.Pickup(CrateAssets.GemPickup, new Vector3(125, 0, 0));
        // Just past the three-second lifetime, when the pickup is still about 5 units short.
        w.StepSeconds(3.1f);

        Assert.False(EngineObject.Exists(gem));
        Assert.Equal(boxes, me.player_box);
        Assert.Equal(0, w.Store.GetInt("gold"));
        Assert.Equal(0, sound.PlayCount);
    }

    [Fact]
    public void A_pickup_whose_character_is_removed_in_flight_stops_and_pays_nobody()
    {
        var (w, me, _, _) = Field();
        var coin = w.Pickup(CrateAssets.GemPickup, new Vector3(100, 0, 0));
        // The target must be taken before the character goes. From 100 units away the flight needs
        // about 100 frames, so the pickup is still in the air when its target is destroyed.
        Assert.True(w.StepUntil(() => coin.findPlayer != null, 200));
        w.Run(() => w.World.Destroy(me.GameObject));
        // Lets the removal take effect before the resting position is sampled; sampling at once
        // could catch a last movement.
        w.Step(2);
        var stopped = coin.Transform.Position;
        w.Step(10);

        Assert.Equal(stopped, coin.Transform.Position);
        // At most two seconds of lifetime remain once a pickup has found its target, so 2.1 s
        // passes the removal. A gem is used because a wrong payment would also show in the stored
        // gold.
        w.StepSeconds(2.1f);
        Assert.False(EngineObject.Exists(coin));
        Assert.Equal(0, w.Store.GetInt("gold"));
    }

    [Fact]
    public void Without_the_coin_sound_object_a_pickup_still_pays_and_says_what_is_missing()
    {
        var (w, me, _, _) = Field(sound: false);
        int boxes = me.player_box;
        w.Pickup(CrateAssets.GemPickup, new Vector3(4, 0, 0));
        w.StepSeconds(1.5f);

        Assert.Equal(boxes + 2, me.player_box);
        Assert.Equal(1, w.Store.GetInt("gold"));
        // The missing object is reported as a warning naming its tag, after the payment has gone
        // through.
        Assert.Contains(w.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"soundCoin\""));
    }

    [Fact]
    public void Pickups_are_local_objects_and_the_coin_sound_carries_its_tag_and_a_clip()
    {
        var (w, _, _, sound) = Field();
        var coin = w.Pickup(CrateAssets.GoldPickup, new Vector3(4, 0, 0));
        // A view id of 0 stands for an object without a network identity, so pickups are not
        // shared through the room.
        Assert.Equal(0, w.Net.ViewId(coin.GameObject));
        Assert.Equal("Gold", coin.Type);
        Assert.NotEqual("Gold", w.Pickup(CrateAssets.GemPickup, Vector3.Zero).Type);
        Assert.Equal("soundCoin", sound.Tag);
        Assert.NotNull(sound.Clip);
    }
}
