/*
 * Runs the real match scene from pointer and key input to visible results, on desktop and on a
 * phone. MatchWorld loads the "room_game" scene, and AwaitOwnCharacter has to come before
 * Player_Control.In is read, because the scene creates the character itself. The tests then move
 * the mouse, hold buttons and step frames, and read the character, the hero panel and the log. On
 * a phone the mouse plays the finger on a joystick.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Input;
using HeroRings.Engine.Logging;
using HeroRings.Engine.UI;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;

namespace HeroRings.Game.Tests.Match;

/// <summary>The shipped match scene played through its controls: keys, mouse and hero buttons.</summary>
public class RoomGameSceneTests
{
    [Fact]
    public void The_scene_creates_the_own_character_and_the_panel_offers_the_starting_heroes()
    {
        var m = new MatchWorld(s => s.SetInt("gold", 123), scene: "room_game");
        m.Net.AwaitOwnCharacter(m.Host);
        var me = m.Run(() => Player_Control.In);
        Assert.NotNull(me);
        Assert.True(me!.IsMine);
        var panel = m.Run(() => UI_Hero.In)!;
        Assert.Same(me, panel.player);
        // Without the test flag the panel offers just the heroes with ids 0 and 1; with the flag
        // the next test sees a button for each entry in hero_data.
        Assert.Equal([0, 1], panel.ShownButtons().Select(b => b.idd));
        Assert.Equal("123", panel.txt_gem!.Text);
        Assert.Equal("0/24", panel.txt_max!.Text);
        // Passes when the on-screen controls are hidden and also when no such panel is found.
        Assert.False(m.Host.FindUi<Panel>("UIControlPlayer") is { } c && c.GameObject.ActiveSelf);
        Assert.DoesNotContain(m.Host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_player_summons_with_a_key_fires_with_the_mouse_and_the_labels_count()
    {
        var m = new MatchWorld(s => s.SetInt("test", 1), scene: "room_game");
        m.Net.AwaitOwnCharacter(m.Host);
        var me = m.Run(() => Player_Control.In)!;
        var panel = m.Run(() => UI_Hero.In)!;
        Assert.Equal(m.Run(() => Scr_GameData.In!.hero_data.Count), panel.ShownButtons().Length);

        m.Host.Press(KeyCode.Alpha1);
        m.Step(2);
        Assert.Equal(1, me.hero!.Transform.ChildCount);
        Assert.Equal("1/24", panel.txt_max!.Text);
        // Summoning the first hero costs 10 of the 99999 boxes that the test flag gives.
        Assert.Equal((99999 - 10).ToString(), panel.txt_box!.Text);

        // Aim right of the character and hold the left button: the gun hero fires.
        m.Host.MoveMouse(new Vector2(1200, 360));
        m.Host.Hold(KeyCode.Mouse0);
        m.StepSeconds(1f);
        Assert.True(m.CountTagged("Amm") > 0);
        // An angle of 0 points right. The precision of 0 compares whole degrees, as the mouse is
        // not exactly level with the character.
        Assert.Equal(0f, me.angel_move, 0);

        m.Host.Hold(KeyCode.D);
        m.StepSeconds(0.5f);
        Assert.True(me.Transform.Position.X > 1f);
        Assert.DoesNotContain(m.Host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Offsets are in screen pixels with y growing downwards, so dragging down by 60 aims at -90. A
    /// drag of 20 already turns the aim but stays below the attack threshold, while 60 passes it.
    /// </summary>
    [Theory]
    [InlineData(-60f, 0f, 180f, true)]
    [InlineData(0f, 60f, -90f, true)]
    [InlineData(0f, -60f, 90f, true)]
    [InlineData(-20f, 0f, 180f, false)]
    public void On_a_phone_the_attack_stick_aims_and_attacks_past_half_way(float dx, float dy, float angle, bool attacks)
    {
        var m = new MatchWorld(platform: Engine.Platform.RuntimePlatform.Android, scene: "room_game");
        m.Net.AwaitOwnCharacter(m.Host);
        var me = m.Run(() => Player_Control.In)!;
        Assert.False(me.Control_PC);
        var stick = m.Host.FindUi<Joystick>("Atk")!;
        Assert.True(stick.GameObject.ActiveInHierarchy);
        var centre = stick.ScreenRect.Center;
        m.Host.MoveMouse(centre);
        m.Host.Hold(KeyCode.Mouse0);
        // The press must be seen at the stick's centre in a frame of its own; the later move then
        // counts as a drag from there.
        m.Step();
        m.Host.MoveMouse(centre + new Vector2(dx, dy));
        m.Step(2);
        Assert.Equal(angle, me.angel_move, 2);
        Assert.Equal(attacks, me.anim!.GetBool("a_Atk"));
        Assert.Equal(Vector3.Zero, me.Transform.Position);
        m.Step(2);
        // Exactly 90 and -90 already count as facing left, so straight up and straight down flip
        // the picture too.
        Assert.Equal(angle is >= 90f or <= -90f, me.flipX);
    }

    [Fact]
    public void On_a_phone_the_move_stick_moves_the_character()
    {
        var m = new MatchWorld(platform: Engine.Platform.RuntimePlatform.Android, scene: "room_game");
        m.Net.AwaitOwnCharacter(m.Host);
        var me = m.Run(() => Player_Control.In)!;
        var centre = m.Host.FindUi<Joystick>("Move")!.ScreenRect.Center;
        m.Host.MoveMouse(centre);
        m.Host.Hold(KeyCode.Mouse0);
        m.Step();
        m.Host.MoveMouse(centre + new Vector2(60f, 0f));
        // A drag of 60 pixels gives full speed, and each of the 31 frames moves the character by
        // player_speed / 60, the first one included.
        m.Step(31);
        Assert.Equal(me.player_speed * 31 / 60f, me.Transform.Position.X, 3);
        Assert.Equal(0f, me.Transform.Position.Y, 3);
    }
}
