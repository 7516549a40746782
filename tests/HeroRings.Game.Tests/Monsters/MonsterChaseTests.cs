/*
 * Checks how a monster picks a target, walks towards it and turns its picture. The monster
 * searches once, a second after its start, and keeps that result for good, even if it found
 * nothing or the target is later destroyed. Tests therefore place the characters first, step past
 * that second and then compare positions.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Match.Monsters;

namespace HeroRings.Game.Tests.Monsters;

public class MonsterChaseTests
{
    [Fact]
    public void A_second_after_start_it_follows_the_first_character_found_even_when_another_is_nearer()
    {
        var m = new MonsterWorld();
        // The first character stands 30 units away and the opponent 2, so choosing by distance
        // would give the opponent.
        var first = m.Character(new Vector3(-30, 0, 0));
        m.Opponent(new Vector3(2, 0, 0));
        var monster = m.Monster(new Vector3(0, 0, 3));

        m.StepSeconds(0.9f);
        Assert.Null(monster.findPlayer);
        Assert.Equal(new Vector3(0, 0, 3), monster.Transform.Position);

        m.StepSeconds(0.2f);
        Assert.Same(first.GameObject, monster.findPlayer);
        var before = monster.Transform.Position;
        m.Step(10);
        var after = monster.Transform.Position;
        // Ten frames cover 0.5 units, or 0.05 a frame. The monster started at z 3 and is at z 0
        // once it chases.
        Assert.Equal(-0.5f, after.X - before.X, 4);
        Assert.Equal(0f, after.Y, 4);
        Assert.Equal(0f, after.Z);
    }

    [Fact]
    public void Its_step_is_per_frame_whatever_the_frame_time()
    {
        var m = new MonsterWorld();
        m.Character(new Vector3(30, 0, 0));
        var monster = m.Monster(Vector3.Zero);
        m.StepSeconds(1.1f);
        float x = monster.Transform.Position.X;
        // Longer frames must not lengthen the step: four frames still cover 4 * move_step.
        m.Host.FrameTime = 1f / 20f;
        m.Step(4);
        Assert.Equal(x + 4 * monster.move_step, monster.Transform.Position.X, 4);
    }

    /// <summary>
    /// The picture is mirrored when the angle to the target is 90° or more in size. (-7, -7) lies
    /// at -135° and is mirrored; (1, -10) lies at about -84° and is not.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, false)]
    [InlineData(7f, 7f, false)]
    [InlineData(-10f, 0f, true)]
    [InlineData(-7f, -7f, true)]
    [InlineData(0f, 10f, true)]   // straight up is 90°, which counts as left
    [InlineData(0f, -10f, true)]  // -90° too: the remainder is taken by its size
    [InlineData(1f, -10f, false)]
    public void Its_picture_faces_the_target(float dx, float dy, bool mirrored)
    {
        var m = new MonsterWorld();
        // Tripling the offset keeps the direction and leaves the monster room to walk without
        // reaching the target.
        m.Character(new Vector3(dx, dy, 0) * 3f);
        var monster = m.Monster(Vector3.Zero);
        m.StepSeconds(1.2f);
        var picture = monster.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(mirrored, picture.FlipX);
    }

    [Fact]
    public void When_its_target_is_removed_it_stands_still_stays_hittable_and_never_picks_another()
    {
        var m = new MonsterWorld();
        var target = m.Character(new Vector3(-30, 0, 0));
        var other = m.Opponent(new Vector3(10, 0, 0));
        var monster = m.Monster(Vector3.Zero);
        m.StepSeconds(1.2f);
        Assert.Same(target.GameObject, monster.findPlayer);

        // The opponent is still there to be chosen, so standing still shows that no second search
        // takes place.
        m.Run(() => m.World.Destroy(target.GameObject));
        m.Step();
        var p = monster.Transform.Position;
        m.StepSeconds(3f);
        Assert.Equal(p, monster.Transform.Position);
        Assert.False(EngineObject.Exists(monster.findPlayer));

        m.Hit(monster, 10f, other.GameObject);
        Assert.True(monster.hp < 100f);
    }

    [Fact]
    public void With_no_character_at_all_it_waits_where_it_stands()
    {
        var m = new MonsterWorld();
        var monster = m.Monster(new Vector3(5, 5, 0));
        m.StepSeconds(2f);
        Assert.Equal(new Vector3(5, 5, 0), monster.Transform.Position);
        // This character arrives after the one search has come up empty, so it is not followed.
        m.Character(new Vector3(-5, 5, 0));
        m.StepSeconds(1f);
        Assert.Equal(new Vector3(5, 5, 0), monster.Transform.Position);
    }
}
