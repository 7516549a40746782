/*
 * Checks what a character takes over when it spawns: boxes, health, name, layer, camera, control
 * mode and the published score. Each test seeds the device's store through the MatchWorld
 * constructor, since the values are read at spawn, then spawns an own character and, where copies
 * matter, another player's. Anything the character looks up while starting, such as the hero panel
 * or the on-screen controls, has to be created before it.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Platform;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;

namespace HeroRings.Game.Tests.Match;

public class PlayerStartTests
{
    /// <summary>
    /// A reward of exactly 1 wins over the test flag and gives 500 boxes. Any other reward counts
    /// as none, so the flag decides: (1, 0) gives 99999 and (0, 2) gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, null, 0)]
    [InlineData(1, null, 99999)]
    [InlineData(1, 1, 500)]
    [InlineData(0, 1, 500)]
    [InlineData(1, 0, 99999)]
    [InlineData(0, 2, 0)]
    public void Own_character_starts_with_boxes_from_test_and_reward(int test, int? reward, int expectedBoxes)
    {
        var m = new MatchWorld(s =>
        {
            s.SetInt("test", test);
            if (reward is int r) s.SetInt("reward", r);
        });
        var me = m.SpawnOwn();
        Assert.Equal(expectedBoxes, me.player_box);
        // A granted reward is used up by writing 0 and keeping the key. Otherwise the key exists
        // just when the case stored one.
        if (reward == 1) Assert.Equal(0, m.Store.GetInt("reward"));
        else Assert.Equal(reward.HasValue, m.Store.HasKey("reward"));
    }

    [Fact]
    public void Reward_is_granted_once_and_never_to_another_players_copy()
    {
        var m = new MatchWorld(s => { s.SetInt("reward", 1); s.SetInt("test", 1); });
        // The other player's copy spawns first, while the reward is still waiting, to show that it
        // neither receives nor uses it up. The first own spawn then takes the 500, and the second
        // falls back to the test flag's 99999.
        var other = m.SpawnOther(m.Net.AddPlayer("them"));
        Assert.Equal(0, other.player_box);
        Assert.Equal(1, m.Store.GetInt("reward"));
        var me = m.SpawnOwn();
        Assert.Equal(500, me.player_box);
        var later = m.SpawnOwn(new Vector3(5, 0, 0));
        Assert.Equal(99999, later.player_box);
    }

    /// <summary>
    /// Both values are 200 * (1 + level / 10), so level 3 gives 260. The level comes from this
    /// device's store, even for the other player's copy.
    /// </summary>
    [Theory]
    [InlineData(0, 200f)]
    [InlineData(1, 220f)]
    [InlineData(3, 260f)]
    public void Health_and_limit_grow_by_a_tenth_per_health_level_on_every_copy(int level, float expected)
    {
        var m = new MatchWorld(s => s.SetInt("hero_hp", level));
        var me = m.SpawnOwn();
        var other = m.SpawnOther(m.Net.AddPlayer("them"));
        foreach (var pc in new[] { me, other })
        {
            Assert.Equal(expected, pc.player_hp, 3);
            Assert.Equal(expected, pc.player_hpmax, 3);
        }
    }

    [Fact]
    public void Own_copy_takes_the_own_layer_marker_panel_camera_and_name()
    {
        var m = new MatchWorld();
        var panel = m.Run(() =>
        {
            var go = m.World.CreateObject("panel");
            return go.AddComponent(new UI_Hero { panel_hero = m.World.CreateObject("heroes", go.Transform) });
        });
        // This step lets the panel start, so that the own character finds it when it spawns.
        m.Step();
        var me = m.SpawnOwn();
        var other = m.SpawnOther(m.Net.AddPlayer("them"));

        Assert.Equal("PlayerMe", m.World.Physics2D.LayerToName(me.GameObject.Layer));
        Assert.Equal("Player", m.World.Physics2D.LayerToName(other.GameObject.Layer));
        Assert.Equal("me", me.player_name);
        Assert.Equal("them", other.player_name);
        Assert.Equal("me", me.txt_name!.Text);
        Assert.Equal("them", other.txt_name!.Text);
        Assert.Same(me, panel.player);
        Assert.Same(me.GameObject, m.Run(() => FollowTarget.In!.target));
        // In holds the character spawned last, here the other player's. The panel and the camera
        // still keep the own one, so In cannot be taken to mean the own character.
        Assert.Same(other, m.Run(() => Player_Control.In));

        var marker = me.Transform.Children.Single(c => c.Name == "Make");
        Assert.Equal(Vector3.Zero, marker.LocalPosition);
        Assert.DoesNotContain(other.Transform.Children, c => c.Name == "Make");
        Assert.Equal(0, m.Net.ScoreProperties[m.Net.LocalPlayer.ActorNumber]);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, true)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    public void Desktop_hides_the_on_screen_controls_and_aims_with_the_mouse(RuntimePlatform platform, bool desktop)
    {
        var m = new MatchWorld(platform: platform);
        // The controls are found by their tag, so the tagged object must exist before the
        // character spawns.
        var controls = m.Run(() =>
        {
            var c = m.World.CreateObject("controls");
            c.Tag = Player_Control.UiControlTag;
            return c;
        });
        var me = m.SpawnOwn();
        Assert.Equal(desktop, me.Control_PC);
        Assert.Equal(!desktop, controls.ActiveSelf);
    }

    [Fact]
    public void Score_property_follows_the_score_every_second()
    {
        var m = new MatchWorld();
        var me = m.SpawnOwn();
        me.player_score = 42;
        // The property is written once a second; 1.05 seconds is just enough for one write.
        m.StepSeconds(1.05f);
        Assert.Equal(42, m.Net.ScoreProperties[m.Net.LocalPlayer.ActorNumber]);
    }
}
