/*
 * Follows a monster from being hidden, by a kill, a touch or reaching its target, to its return on
 * an edge of the arena. Most tests build a MonsterWorld, cause the hiding, step frames until
 * IsShown is true again, then read health, score and position. Two tests call MonsterEdges.Pick
 * directly to pin its ranges and its shares. Timing relies on the probe kind, whose base of 5 s
 * gives a delay of 6 to 8 s, and on scripted draws where the exact delay matters.
 */
using System.Numerics;
using HeroRings.Engine.Maths;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Match.Monsters;
using HeroRings.Game.Rooms;

namespace HeroRings.Game.Tests.Monsters;

public class MonsterRespawnTests
{
    /// <summary>
    /// Keeps the character apart from a monster at the origin, so the two meet only when a test
    /// moves one of them.
    /// </summary>
    private static readonly Vector3 Far = new(20, 0, 0);

    /// <summary>
    /// Passes when at least one place holds the point, bounds included; places overlap, so more
    /// than one may match.
    /// </summary>
    private static void AssertAtARespawnPlace(Vector3 p)
    {
        Assert.Equal(0f, p.Z);
        Assert.True(MonsterEdges.Places.Any(r => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax),
            $"{p} is in none of the respawn places");
    }

    [Fact]
    public void A_killed_monster_hides_and_comes_back_on_an_edge_20_stronger_each_time()
    {
        var m = new MonsterWorld(s => s.SetInt(PlayerStoreKeys.Effect, 1));
        m.Panel!.numAtk = 0;
        var me = m.Character(Far);
        var monster = m.Monster(Vector3.Zero);
        var sprite = monster.GetComponentInChildren<SpriteRenderer>()!;
        var box = monster.GetComponent<BoxCollider2D>()!;

        for (int kill = 1; kill <= 3; kill++)
        {
            // One point more than the current health kills in a single hit although the monster
            // grows: 101, then 121, then 141.
            m.Hit(monster, monster.hp + 1f, me.GameObject);
            Assert.False(sprite.Enabled || box.Enabled);
            // The longest delay is 5 + 3 = 8 s, so nine seconds of frames leave one to spare.
            Assert.True(m.Host.StepUntil(() => monster.IsShown, 60 * 9), "back within TimeSpaw + 3 s");
            Assert.Equal(100f + 20f * kill, monster.hpmax);
            Assert.Equal(monster.hpmax, monster.hp);
            AssertAtARespawnPlace(monster.Transform.Position);
            // Bring it back where the shots land.
            m.Run(() => monster.Transform.Position = Vector3.Zero);
        }
        // After three returns health is 100 + 3 × 20 = 160, and the score of 9 is three per kill.
        Assert.Equal(160f, monster.hp);
        Assert.Equal(9, me.player_score);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    public void The_respawn_waits_between_TimeSpaw_plus_1_and_plus_3_seconds(double draw)
    {
        var m = new MonsterWorld(s => s.SetInt(PlayerStoreKeys.Effect, 1));
        var me = m.Character(Far);
        var monster = m.Monster(Vector3.Zero);
        // With a base of 5 s, a draw of 0 gives 6 s and a draw of 1 gives 8 s.
        float delay = monster.TimeSpaw + 1f + 2f * (float)draw;
        // Scripted only once both objects exist, so that draws made while they start cannot use
        // the value up before the kill.
        m.Script(draw);
        m.Hit(monster, 500f, me.GameObject);
        // Read after Hit has already stepped three frames, so the measured wait is slightly short;
        // the tolerance of 0.1 s absorbs that.
        float killed = m.World.Time.Time;

        Assert.True(m.Host.StepUntil(() => monster.IsShown, 60 * 10));
        Assert.InRange(m.World.Time.Time - killed, delay - 0.1f, delay + 0.1f);
    }

    // k picks the row: 0-4 right, 5-6 bottom, 7-8 top, 9 left; then x and y, here at their bounds.
    [Theory]
    [InlineData(0.0, 0.0, 0.0, 44f, 48f, -45f, 42f)]
    [InlineData(0.45, 1.0, 1.0, 44f, 48f, -45f, 42f)]
    [InlineData(0.5, 0.0, 1.0, -48f, 48f, -45f, -42f)]
    [InlineData(0.65, 1.0, 0.0, -48f, 48f, -45f, -42f)]
    [InlineData(0.72, 0.0, 0.0, -48f, 48f, 39f, 42f)]
    [InlineData(0.88, 1.0, 1.0, -48f, 48f, 39f, 42f)]
    [InlineData(0.92, 0.0, 0.0, -47f, -40f, -44f, 40f)]
    [InlineData(1.0, 1.0, 1.0, -47f, -40f, -44f, 40f)]
    public void Each_respawn_place_takes_its_share_of_the_draws_and_its_own_ranges(double k, double x, double y,
        float xMin, float xMax, float yMin, float yMax)
    {
        var random = new GameRandom(1);
        random.Script(k, x, y);
        var p = MonsterEdges.Pick(random);

        // A draw moves linearly through the range: on the right edge x = 1 gives 44 + 4 × 1 = 48.
        // The row with k = 1.0 checks that the top draw still lands on the left edge and not past
        // the last row.
        Assert.Equal(xMin + (xMax - xMin) * (float)x, p.X, 4);
        Assert.Equal(yMin + (yMax - yMin) * (float)y, p.Y, 4);
        Assert.Equal(0f, p.Z);
    }

    [Fact]
    public void The_draws_share_out_over_the_places_5_2_2_1()
    {
        // The fixed seed makes the counts the same on each run.
        var random = new GameRandom(7);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 10_000; i++)
        {
            var p = MonsterEdges.Pick(random);
            var row = MonsterEdges.Places.First(r => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax);
            counts[row.Edge] = counts.GetValueOrDefault(row.Edge) + 1;
        }
        // Rows overlap (the right's corner lies in the bottom's range), so count by the first row that holds the point.
        Assert.InRange(counts["right"], 4_500, 5_700);
        // Falling back to zero makes an edge that was never drawn fail the range check instead of
        // throwing on a missing key.
        Assert.InRange(counts.GetValueOrDefault("left"), 800, 1_200);
    }

    [Fact]
    public void Reaching_the_target_schedules_one_respawn_and_a_kill_meanwhile_adds_no_second()
    {
        // Without the guard every frame at the target, and the kill, would add a respawn of its own.
        var m = new MonsterWorld(s => s.SetInt(PlayerStoreKeys.Effect, 1));
        // Half a unit away, the monster arrives soon after choosing its target, within the 120
        // frames allowed below.
        var me = m.Character(new Vector3(0.5f, 0, 0));
        var monster = m.Monster(Vector3.Zero);
        Assert.True(m.Host.StepUntil(() => monster.IsInvoking(Scr_Mon.RespawnOperation), 120));
        Assert.True(Mathx.Approximately(monster.Transform.Position, me.Transform.Position));
        m.Step(30);
        Assert.True(monster.IsShown, "it stays visible and following until the respawn");

        // The respawn from reaching the target is still pending here, so this kill must hide the
        // monster without scheduling another.
        m.Hit(monster, 500f, me.GameObject);
        Assert.False(monster.IsShown);

        // 8.5 s outlasts the longest delay of 8 s, so the pending respawn has surely run.
        m.StepSeconds(monster.TimeSpaw + 3.5f);
        Assert.True(monster.IsShown);
        Assert.Equal(120f, monster.hpmax);
        // A second respawn would have raised the maximum to 140 by the end of this wait; staying
        // at 120 shows there was just one.
        m.StepSeconds(monster.TimeSpaw + 3.5f);
        Assert.Equal(120f, monster.hpmax);
    }

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 30, 1)]
    public void A_hero_hides_the_monster_for_nothing_and_a_collector_character_earns_from_it(bool collector, int boxes, int score)
    {
        var m = new MonsterWorld();
        var me = m.Character(Far);
        var monster = m.Monster(Vector3.Zero);
        // Tag and position change in the same call, so the character already counts as a collector
        // when contact begins.
        if (collector) m.Run(() => { me.Tag = Scr_Mon.CollectorTag; me.Transform.Position = Vector3.Zero; });
        else m.Run(() => m.World.Instantiate(MonsterWorld.HeroProbe, Vector3.Zero, Quaternion.Identity));
        m.Step(2);

        Assert.False(monster.IsShown);
        Assert.True(monster.IsInvoking(Scr_Mon.RespawnOperation));
        Assert.Equal((boxes, score), (me.player_box, me.player_score));
        // Touching hides the monster without harming it, and it has not grown yet: the 20 extra
        // health come with the return.
        Assert.Equal(100f, monster.hp);
    }

    [Fact]
    public void A_collector_opponent_earns_50_boxes_and_5_score()
    {
        // An opponent goes through the same contact as a player's character but earns other
        // amounts, 50 and 5 instead of 30 and 1.
        var m = new MonsterWorld();
        var ai = m.Opponent(Far);
        var monster = m.Monster(Vector3.Zero);
        m.Run(() => { ai.Tag = Scr_Mon.CollectorTag; ai.Transform.Position = Vector3.Zero; });
        m.Step(2);
        Assert.False(monster.IsShown);
        Assert.Equal((50, 5), (ai.box, ai.score));
    }

    [Fact]
    public void A_hidden_monster_cannot_be_hit()
    {
        var m = new MonsterWorld(s => s.SetInt(PlayerStoreKeys.Effect, 1));
        var me = m.Character(Far);
        var monster = m.Monster(Vector3.Zero);
        m.Hit(monster, 500f, me.GameObject);
        // The second shot is fired at the hidden monster's own position. A score of 3 is one kill
        // where two would give 6, and health reads a full 100, not 100 less the damage.
        m.Hit(monster, 500f, me.GameObject);
        Assert.Equal((3, 100f), (me.player_score, monster.hp));
    }
}
