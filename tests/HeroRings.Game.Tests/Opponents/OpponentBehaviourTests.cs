/*
 * Tests the computer opponent: its random start, the slots around it, how it picks a destination,
 * how it locks on to characters, and how it and its heroes are drawn. Each test builds an
 * OpponentWorld and spawns an opponent, a quiet one where a step is called by hand. Movement and
 * aiming are separate paths: lockMove sets move_tranform, while lockPlayer leads to lock_tranform,
 * the attack flag and angel_move. Since results appear only after frames have run, a step comes
 * between the call and the check.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Heroes.Opponents;
using HeroRings.Game.Match;

namespace HeroRings.Game.Tests.Opponents;

public class OpponentBehaviourTests
{
    [Theory]
    // Unit draws in start order: build choice, purchase period, boxes, score.
    [InlineData(0.0, 0, 0.3f, 350, 250)]
    [InlineData(1.0, 23, 1.0f, 1049, 1049)]
    public void The_owner_starts_with_a_build_purse_and_score_from_its_draws(double draw, int build, float period, int box, int score)
    {
        var w = new OpponentWorld();
        // The draws are scripted before the opponent starts, because its start consumes them in
        // the order given above. The rows use both ends of the range, so they also fix the limits:
        // build 0 to 23, period 0.3 to 1.0 s.
        var ai = w.SpawnOpponent(beforeStart: () => w.World.Random.Script(draw, draw, draw, draw));
        Assert.Equal((build, box, score), (ai.step_random, ai.player_box, ai.player_score));
        // The first purchase comes 1 s after start, the next one a period later.
        ai.player_box = 100_000;
        w.StepSeconds(1f + period / 2f);
        Assert.Equal(1, ai.hero!.Transform.ChildCount);
        // With a period of 0.3 s this is 1.4 s after start: the second purchase came at 1.3 s and
        // a third is not due until 1.6 s.
        w.StepSeconds(period / 2f + 0.1f);
        Assert.Equal(2, ai.hero.Transform.ChildCount);
        Assert.Equal("gust123", ai.player_name);
        Assert.Equal("gust123", ai.txt_name!.Text);
        Assert.Equal("Player", w.World.Physics2D.LayerToName(ai.GameObject.Layer));
        Assert.Equal("Player", ai.GameObject.Tag);
    }

    /// <summary>
    /// The distance from the centre shows the ring: slots 0 to 3 lie at 4, slot 4 at 7 (7 × 0.7071
    /// = 4.9497), slot 23 at 10 and slots 40 and 49 at 16. Slot 0 is straight up and slot 1 to the
    /// right.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 4f)]
    [InlineData(1, 4f, 0f)]
    [InlineData(3, -4f, 0f)]
    [InlineData(4, 4.9497f, 4.9497f)]
    [InlineData(23, -5f, 8.6603f)]
    [InlineData(40, 0f, 16f)]
    [InlineData(49, 4.9443f, -15.2169f)]
    public void Ring_slots_grow_by_three_per_ring_from_four(int slot, float x, float y)
    {
        var w = new OpponentWorld();
        var ai = w.QuietOpponent();
        Assert.Equal(x, ai.vector3_Cicle[slot].X, 3);
        Assert.Equal(y, ai.vector3_Cicle[slot].Y, 3);
    }

    [Fact]
    public void It_heads_for_the_origin_until_its_first_choice_which_roams()
    {
        var w = new OpponentWorld();
        var ai = w.SpawnOpponent(new Vector3(20, 0, 0));
        w.StepSeconds(1f);
        Assert.Equal(20f - ai.player_speed * 1.02f, ai.Transform.Position.X, 1);
        Assert.Equal(Vector3.Zero, ai.move_tranform);
        // 3.1 s in total, by which time the first choice has replaced the origin as destination.
        w.StepSeconds(2.1f);
        var d = ai.move_tranform;
        Assert.NotEqual(Vector3.Zero, d);
        // A roaming destination is a whole-numbered point on the plane, from -100 up to and
        // including 99 on each axis.
        Assert.True(d.X == MathF.Floor(d.X) && d.Y == MathF.Floor(d.Y) && d.Z == 0f);
        Assert.InRange(d.X, -100f, 99f);
        Assert.InRange(d.Y, -100f, 99f);
        Assert.InRange(ai.mode_ai, 0, 1);
    }

    [Fact]
    public void Chasing_heads_near_the_last_listed_other_character()
    {
        var w = new OpponentWorld();
        var first = w.SpawnCharacter(w.Net.AddPlayer("a"), new Vector3(-30, 10, 0));
        var last = w.SpawnCharacter(w.Net.AddPlayer("b"), new Vector3(30, -20, 0));
        var ai = w.QuietOpponent();
        w.Run(() =>
        {
            // Forces the chasing mode and makes the choice at once, without waiting for the timer
            // or the random mode.
            ai.mode_ai = 1;
            ai.lockMove();
        });
        var offset = ai.move_tranform - last.Transform.Position;
        Assert.InRange(offset.X, -5f, 4f);
        Assert.InRange(offset.Y, -5f, 4f);
        // The two characters stand about 67 apart and the offset is at most about 7, so a
        // destination near the last one cannot also be near the first.
        Assert.True(Vector3.Distance(ai.move_tranform, first.Transform.Position) > 20f);
    }

    [Theory]
    // A character inside the sensor's range is locked on to; one outside is not.
    [InlineData(10f, 0f, true)]
    [InlineData(-6f, -8f, true)]
    [InlineData(40f, 0f, false)]
    public void A_character_in_sensor_range_becomes_the_target_it_aims_and_attacks_at(float x, float y, bool locks)
    {
        var w = new OpponentWorld();
        var target = w.SpawnCharacter(w.Net.AddPlayer("prey"), new Vector3(x, y, 0));
        var ai = w.QuietOpponent();
        // The call only starts the search; the target and the attack flag are read after a frame
        // has run.
        w.Run(ai.lockPlayer);
        w.Step();
        Assert.Equal(locks ? target.GameObject : null, ai.lock_tranform);
        Assert.Equal(locks, ai.anim!.GetBool(Player_Control.AttackFlag));
        // The aim is in degrees, 57.29578 being 180 / π. The target at (-6, -8) is 10 away and
        // gives about -126.87.
        if (locks) Assert.Equal(MathF.Atan2(y, x) * 57.29578f, ai.angel_move, 2);
    }

    [Fact]
    public void The_target_is_kept_when_nothing_is_sensed_and_dropped_when_it_is_removed()
    {
        var w = new OpponentWorld();
        var target = w.SpawnCharacter(w.Net.AddPlayer("prey"), new Vector3(5, 0, 0));
        var ai = w.QuietOpponent();
        w.Run(ai.lockPlayer);
        // Far outside the sensor's range but still on the x axis, so an opponent that keeps aiming
        // at it has an angle of 0.
        w.Run(() => target.Transform.Position = new Vector3(200, 0, 0));
        w.Step(2);
        w.Run(ai.lockPlayer);
        w.Step();
        Assert.Same(target.GameObject, ai.lock_tranform);
        Assert.True(ai.anim!.GetBool(Player_Control.AttackFlag));
        Assert.Equal(0f, ai.angel_move, 1);

        // Only the target's removal ends the attack; being out of range did not.
        w.Run(() => w.World.Destroy(target.GameObject));
        w.Step(2);
        Assert.False(ai.anim.GetBool(Player_Control.AttackFlag));
    }

    /// <summary>
    /// Angles count by direction, whole turns removed: -100 is 260 and mirrors, -300 is 60 and does
    /// not, 450 is 90 and does. Both ends, 90 and 270, belong to the mirrored side.
    /// </summary>
    [Theory]
    [InlineData(-100f, true)]
    [InlineData(-300f, false)]
    [InlineData(450f, true)]
    [InlineData(45f, false)]
    [InlineData(90f, true)]
    [InlineData(270f, true)]
    [InlineData(270.5f, false)]
    public void It_and_its_heroes_mirror_while_aiming_left(float angle, bool mirrored)
    {
        var w = new OpponentWorld();
        var ai = w.QuietOpponent();
        w.Run(() =>
        {
            // Buys one hero, so that there is a hero picture to compare with the opponent's own.
            ai.player_box = 1000;
            ai.CreHero();
        });
        w.Step();
        w.Run(() => ai.angel_move = angle);
        w.Step(2);
        Assert.Equal(mirrored, ai.flipX);
        Assert.Equal(mirrored, ai.GameObject.GetComponentInChildren<SpriteRenderer>()!.FlipX);
        var heroPicture = ai.hero!.Transform.GetChild(0).GameObject.GetComponentInChildren<SpriteRenderer>()!;
        Assert.Equal(mirrored, heroPicture.FlipX);
    }

    [Fact]
    public void The_label_and_the_ring_stay_upright_when_the_body_turns()
    {
        var w = new OpponentWorld();
        var ai = w.QuietOpponent();
        w.Run(() => ai.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f));
        w.Step();
        // The dot product of two unit quaternions is 1 for equal rotations; had the label turned
        // along by 1 radian it would be cos(0.5), about 0.88.
        Assert.True(Quaternion.Dot(Quaternion.Identity, ai.canvac!.Transform.Rotation) > 0.99999f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, ai.hero!.Transform.Rotation) > 0.99999f);
    }

    [Theory]
    [InlineData(60f, true)]
    [InlineData(61f, false)]
    public void Offline_the_heroes_of_opponents_far_from_the_camera_are_switched_off(float distance, bool shown)
    {
        var w = new OpponentWorld(offline: true);
        var ai = w.SpawnOpponent();
        w.Run(() =>
        {
            // With the choice of destination cancelled and the speed at zero, the opponent stays
            // at exactly the tested distance. At 60 the heroes still show; at 61 they do not.
            ai.CancelInvoke(nameof(AI_Control.lockMove));
            ai.player_speed = 0f;
            ai.Transform.Position = new Vector3(distance, 0, 0);
        });
        w.StepSeconds(1.5f);
        Assert.Equal(shown, ai.hero!.ActiveSelf);
    }
}
