/*
 * Covers the life of a single shot: its attack, its effects, its place in the hierarchy and what
 * removes it. Shots are made with m.Shot, whose second argument is the character that fired, or
 * null, and whose tune callback sets fields such as hp. A step must follow before results are
 * read, because the shot sets itself up and meets other objects during frames.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Game.Match;

namespace HeroRings.Game.Tests.Match;

public class ShotTests
{
    /// <summary>
    /// Attack is 10 + 2 * level, with the level read from this device's store: level 3 gives 16.
    /// </summary>
    [Theory]
    [InlineData(0, 10f)]
    [InlineData(1, 12f)]
    [InlineData(3, 16f)]
    public void Attack_grows_by_two_per_attack_level_of_this_device(int level, float expected)
    {
        var m = new MatchWorld(s => s.SetInt("hero_atk", level));
        var shot = m.Shot(new Vector3(5, 5, 0), null);
        m.Step();
        Assert.Equal(expected, shot.atk);
    }

    /// <summary>
    /// The stored "effect" value works as an off switch: 0 shows effects and 1 hides them. The
    /// muzzle effect comes from the shot's start and the impact from the call to Effect, and both
    /// are gone about a second later.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void Muzzle_and_impact_effects_show_only_with_effects_on(int effectOff, int expected)
    {
        var m = new MatchWorld(s => s.SetInt("effect", effectOff));
        var shot = m.Shot(new Vector3(5, 5, 0), null);
        m.Step();
        m.Run(shot.Effect);
        Assert.Equal(expected, m.Run(() => m.World.Objects.Count(o => o.Name == "Eff/Gun")));
        Assert.Equal(expected, m.Run(() => m.World.Objects.Count(o => o.Name == "Eff/Impact")));
        m.StepSeconds(1.05f);
        Assert.Equal(0, m.Run(() => m.World.Objects.Count(o => o.Name.StartsWith("Eff/"))));
    }

    [Fact]
    public void A_shot_becomes_a_child_of_the_shots_parent_where_it_stands()
    {
        var m = new MatchWorld();
        var shot = m.Shot(new Vector3(3, 4, 0), null);
        m.Step();
        Assert.Equal("AmmMap", shot.Transform.Parent!.Name);
        Assert.Equal(new Vector3(3, 4, 0), shot.Transform.LocalPosition);
    }

    /// <summary>
    /// The other shot's attack is 10, so this one loses 10 * 1.05 = 10.5. With 10 hp it is removed;
    /// with 11 it keeps 0.5. The second shot gets 1000 hp so that it outlasts the exchange.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(11f, true)]
    public void Enemy_shots_wear_each_other_down_by_a_twentieth_more_than_their_attack(float hp, bool survives)
    {
        var m = new MatchWorld();
        var a = m.Run(() => m.World.CreateObject("a"));
        var b = m.Run(() => m.World.CreateObject("b"));
        var shot = m.Shot(new Vector3(5, 5, 0), a, tune: s => s.hp = hp);
        m.Shot(new Vector3(5, 5, 0), b, tune: s => s.hp = 1000f);
        m.Step(2);
        Assert.Equal(survives, EngineObject.Exists(shot));
        if (survives) Assert.Equal(0.5f, shot.hp, 4);
    }

    /// <summary>
    /// Both shots carry the same character, so they overlap without loss; even 1 hp stays
    /// untouched.
    /// </summary>
    [Fact]
    public void Shots_of_one_character_never_wear_each_other_down()
    {
        var m = new MatchWorld();
        var a = m.Run(() => m.World.CreateObject("a"));
        var one = m.Shot(new Vector3(5, 5, 0), a, tune: s => s.hp = 1f);
        var two = m.Shot(new Vector3(5, 5, 0), a, tune: s => s.hp = 1f);
        m.Step(2);
        Assert.Equal((1f, 1f), (one.hp, two.hp));
    }

    [Fact]
    public void A_crate_removes_a_shot()
    {
        var m = new MatchWorld();
        var shot = m.Shot(new Vector3(5, 5, 0), null);
        m.Create("Test/Crate", new Vector3(5, 5, 0));
        m.Step(2);
        Assert.False(EngineObject.Exists(shot));
    }

    /// <summary>
    /// Offsets are measured to the obstacle's centre, so its near side has to come within 1 unit. A
    /// centre at 1.4 is close enough and one at 1.6 is not.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 0f, true)]   // right side within 1 unit
    [InlineData(1.6f, 0f, false)]  // just beyond the ray
    [InlineData(1.2f, -5f, true)]  // flying away from it still counts
    [InlineData(-1.4f, 0f, false)] // to the left is never seen
    [InlineData(-0.4f, 0f, true)]  // inside it
    [InlineData(0f, 0f, true)]
    public void The_obstacle_check_looks_one_unit_to_the_right_whatever_the_heading(float obstacleDx, float vx, bool removed)
    {
        var m = new MatchWorld();
        m.Create("Test/Obstacle", new Vector3(10 + obstacleDx, 10, 0));
        // The obstacle gets a frame of its own, so it is in place before the shot first looks for
        // it.
        m.Step();
        var shot = m.Shot(new Vector3(10, 10, 0), null, velocity: new Vector2(vx, 0));
        m.Step(2);
        Assert.Equal(removed, !EngineObject.Exists(shot));
    }
}
