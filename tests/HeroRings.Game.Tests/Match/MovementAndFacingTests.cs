/*
 * Checks how a character turns, moves and stops, and how its heroes take their places around it.
 * Each test builds its own MatchWorld, sets the aim or holds keys and the mouse through the host,
 * steps frames and reads the transforms. A frame lasts a sixtieth of a second, so distances follow
 * from speed times frames divided by 60. Heroes are placed by their sibling index in the
 * character's container, which selects one of the 50 slots in vector3_Cicle.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Input;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Tests.Match;

public class MovementAndFacingTests
{
    /// <summary>
    /// The remainder by 360 keeps its sign, and its size is compared with 90 to 270, both ends
    /// included. 450 leaves 90 and -450 leaves -90, so both face left; 720 leaves 0 and faces
    /// right.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(89.9f, false)]
    [InlineData(90f, true)]
    [InlineData(180f, true)]
    [InlineData(270f, true)]
    [InlineData(270.1f, false)]
    [InlineData(-89f, false)]
    [InlineData(-90f, true)]
    [InlineData(-270f, true)]
    [InlineData(450f, true)]
    [InlineData(-450f, true)]
    [InlineData(720f, false)]
    public void Facing_left_is_an_aim_between_90_and_270_degrees_after_the_signed_remainder(float angle, bool left)
    {
        var m = new MatchWorld();
        var me = m.SpawnOwn();
        var hero = m.SpawnHero(0, me);
        // Straight up through the character would otherwise be the mouse aim of the own copy.
        me.Control_PC = false;
        me.angel_move = angle;
        m.Step(2);

        Assert.Equal(left, me.flipX);
        var sprite = me.GameObject.GetComponentInChildren<SpriteRenderer>()!;
        Assert.Equal(left, sprite.FlipX);
        var body = hero.Transform.GetChild(0);
        Assert.Equal(left ? new Vector3(-5, 5, 5) : new Vector3(5, 5, 5), body.LocalScale);
        // The body is mirrored in x only, its child in x and y. Multiplied through, the child's x
        // is -5 * -0.8 = 4 and its y is 5 * -0.8 = -4, so before any rotation it is flipped top to
        // bottom and not left to right.
        Assert.Equal(left ? new Vector3(-0.8f, -0.8f, 0.8f) : new Vector3(0.8f, 0.8f, 0.8f), body.GetChild(0).LocalScale);
    }

    [Fact]
    public void Mouse_left_of_the_character_aims_at_180_and_the_left_button_attacks()
    {
        var m = new MatchWorld();
        var me = m.SpawnOwn();
        // This point lies at the left edge of the screen, level with the character, which is why
        // the aim comes out as exactly 180.
        m.Host.MoveMouse(new Vector2(0, 360));
        m.Host.Hold(KeyCode.Mouse0);
        m.Step();
        Assert.Equal(180f, me.angel_move, 3);
        Assert.True(me.anim!.GetBool("a_Atk"));
        m.Host.Release(KeyCode.Mouse0);
        m.Step();
        Assert.False(me.anim.GetBool("a_Atk"));
    }

    [Fact]
    public void Another_players_copy_ignores_this_devices_input()
    {
        var m = new MatchWorld();
        var other = m.SpawnOther(m.Net.AddPlayer("them"));
        // Held for half a second, these would make an own character walk and attack, so the
        // unchanged position, aim and animation show that the copy does not read them.
        m.Host.Hold(KeyCode.D);
        m.Host.Hold(KeyCode.Mouse0);
        m.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, other.Transform.Position);
        Assert.False(other.anim!.GetBool("a_Atk"));
        Assert.Equal(0f, other.angel_move);
    }

    [Fact]
    public void Keys_move_the_character_at_its_speed()
    {
        var m = new MatchWorld();
        var me = m.SpawnOwn();
        m.Host.Hold(KeyCode.D);
        m.Host.Hold(KeyCode.W);
        m.Step(30);
        // The two keys together give the speed once, not once per axis. At a speed of 7, 30 frames
        // cover 3.5 units along the diagonal, about 2.47 on each axis.
        float expected = me.player_speed * 30 / 60f;
        var p = me.Transform.Position;
        Assert.Equal(expected, p.Length(), 2);
        Assert.Equal(p.X, p.Y, 4);
    }

    [Theory]
    [InlineData(KeyCode.D, 39f, 0f)]
    [InlineData(KeyCode.A, -39f, 0f)]
    [InlineData(KeyCode.W, 0f, 39f)]
    [InlineData(KeyCode.S, 0f, -39f)]
    public void A_character_pushed_past_the_map_stops_at_39(KeyCode key, float x, float y)
    {
        var m = new MatchWorld();
        // Starts at 95 percent of the limit, 37.05 units out, so two seconds of walking are more
        // than enough to reach 39. The z of 3 must survive the clamping.
        var me = m.SpawnOwn(new Vector3(x * 0.95f, y * 0.95f, 3f));
        m.Host.Hold(key);
        m.StepSeconds(2f);
        Assert.Equal(new Vector3(x, y, 3f), me.Transform.Position);
    }

    /// <summary>
    /// The slots lie on widening circles, with angles counted clockwise from straight up. Slot 1 is
    /// at radius 2.5 and 90 degrees. Slot 13 is at radius 6.5 and 30 degrees, which gives (6.5 sin
    /// 30, 6.5 cos 30) = (3.25, 5.629). Slot 49 is nine steps of 18 degrees past slot 40, at radius
    /// 10.5 and 162 degrees.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 2.5f)]
    [InlineData(1, 2.5f, 0f)]
    [InlineData(2, 0f, -2.5f)]
    [InlineData(3, -2.5f, 0f)]
    [InlineData(4, 3.181981f, 3.181981f)]
    [InlineData(6, 3.181981f, -3.181981f)]
    [InlineData(11, 0f, 4.5f)]
    [InlineData(12, 0f, 6.5f)]
    [InlineData(13, 3.25f, 5.629165f)]
    [InlineData(24, 6.010408f, 6.010408f)]
    [InlineData(39, 3.252809f, 7.852976f)]
    [InlineData(40, 0f, 10.5f)]
    [InlineData(45, 10.5f, 0f)]
    [InlineData(49, 3.244678f, -9.986093f)]
    public void Ring_slots_follow_the_table(int slot, float x, float y)
    {
        var m = new MatchWorld();
        var me = m.SpawnOwn();
        Assert.Equal(50, me.vector3_Cicle.Length);
        var s = me.vector3_Cicle[slot];
        Assert.Equal(x, s.X, 3);
        Assert.Equal(y, s.Y, 3);
        Assert.Equal(0f, s.Z);
    }

    [Fact]
    public void Heroes_slide_to_their_slot_at_ten_units_a_second()
    {
        var m = new MatchWorld();
        var me = m.SpawnOwn();
        var first = m.SpawnHero(1, me);
        var second = m.SpawnHero(1, me);
        Assert.Equal(0, first.Transform.GetSiblingIndex());
        m.Step(6);
        // About 0.1 s of fixed steps (the hero starts before its first step) covers 1 to 1.5 units of the 2.5 to slot 0.
        Assert.InRange(first.Transform.LocalPosition.Length(), 0.9f, 1.5f);
        // Half a second allows 5 units, twice the distance to either slot, so both heroes have
        // arrived. The exact comparison also shows that they stop on the slot without
        // overshooting.
        m.StepSeconds(0.5f);
        Assert.Equal(me.vector3_Cicle[0], first.Transform.LocalPosition);
        Assert.Equal(me.vector3_Cicle[1], second.Transform.LocalPosition);
    }

    [Fact]
    public void Heroes_past_the_fiftieth_slot_keep_their_place()
    {
        var m = new MatchWorld();
        var me = m.SpawnOwn();
        var extra = m.Run(() =>
        {
            // The fillers take sibling indexes 0 to 50, which puts the extra object at 51, beyond
            // the last slot at 49.
            for (int i = 0; i < 51; i++) m.World.CreateObject("filler" + i, me.hero!.Transform);
            var e = m.World.CreateObject("extra", me.hero!.Transform);
            e.Transform.LocalPosition = new Vector3(1, 2, 0);
            return e;
        });
        // At ten units a second this allows 12 units, enough to reach the outermost circle at
        // 10.5.
        m.StepSeconds(1.2f);
        Assert.Equal(new Vector3(1, 2, 0), extra.Transform.LocalPosition);
        Assert.Equal(me.vector3_Cicle[49], me.hero!.Transform.GetChild(49).LocalPosition);
        Assert.DoesNotContain(m.Host.Log.Lines, l => l.Level == Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void Heroes_of_a_character_far_from_the_camera_are_hidden()
    {
        var m = new MatchWorld();
        var other = m.SpawnOther(m.Net.AddPlayer("them"), new Vector3(30, 0, 0));
        m.StepSeconds(1.1f);
        Assert.True(other.hero!.ActiveSelf);
        // Moves from 30 units, where the heroes were still shown, to 61. Over a second is stepped
        // after each placing, so that the visibility has been decided anew.
        m.Run(() => other.Transform.Position = new Vector3(61, 0, 0));
        m.StepSeconds(1.1f);
        Assert.False(other.hero.ActiveSelf);
    }
}
