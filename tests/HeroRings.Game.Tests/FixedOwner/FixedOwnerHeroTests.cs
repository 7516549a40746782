/*
 * Tests a helper hero that copies the aim and attack flag of the player character it is attached
 * to and fires shots in that player's name. Placed builds the world with a stored attack speed
 * level, links hero and owner, and steps once so the hero has started. Attack then sets the
 * owner's state directly, and Shots lists the shots in the world after further frames. Many tests
 * use level 60, where the hero fires every frame, so shots can be counted against frames.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Maths;
using HeroRings.Engine.Physics2D;
using HeroRings.Game.Heroes;
using HeroRings.Game.Heroes.FixedOwner;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Game.Tests.ScoreTable;

namespace HeroRings.Game.Tests.FixedOwner;

public class FixedOwnerHeroTests
{
    /// <summary>
    /// Seconds per frame. The timing tests turn step counts into time with it: 300 steps are 3
    /// seconds.
    /// </summary>
    private const float Frame = 0.01f;

    /// <summary>
    /// A fixed-owner hero placed beside another device's character (whose aim and attack flag no
    /// input here overwrites), started; <paramref name="tune"/> edits it before its start.
    /// </summary>
    private static (InMatchWorld W, Hero_ComPlayer Hero, Player_Control Owner) Placed(int? atkSpeedLevel = null, Action<Hero_ComPlayer>? tune = null, bool ownedHere = true)
    {
        // The level is stored while the world is being built, before the hero starts. With null
        // the key stays unset, which covers a player who has no stored level.
        var w = new InMatchWorld(store: s => { if (atkSpeedLevel is int l) s.SetInt("hero_atkspeed", l); }, frameTime: Frame);
        var other = w.Net.AddPlayer("them");
        var owner = w.Run(() => w.Net.InstantiateOwnedBy(other, "Player", Vector3.Zero, Quaternion.Identity, null)!.GetComponent<Player_Control>()!);
        var hero = w.Run(() =>
        {
            // Two kinds of ownership are involved: the network owner, chosen here, decides whose
            // device runs the hero, while h.player below names the character it follows.
            var go = w.Net.InstantiateOwnedBy(ownedHere ? w.Net.LocalPlayer : other, Hero_ComPlayer.TemplateName, new Vector3(2, 0, 0), Quaternion.Identity, null)!;
            var h = go.GetComponent<Hero_ComPlayer>()!;
            h.player = owner.GameObject;
            tune?.Invoke(h);
            return h;
        });
        w.Step();
        return (w, hero, owner);
    }

    private static void Attack(Player_Control owner, bool on, float angle = 0f)
    {
        // The angle is in degrees, counted from the x axis, so 90 points up.
        owner.angel_move = angle;
        owner.anim!.SetBool(Player_Control.AttackFlag, on);
    }

    /// <summary>
    /// Finds only shots still in the world, so a test that counts them has to look before they
    /// disappear.
    /// </summary>
    private static ScrAmm[] Shots(InMatchWorld w) =>
        w.Run(() => w.World.FindGameObjectsWithTag(ScrAmm.ShotTag).Select(s => s.GetComponent<ScrAmm>()!).ToArray());

    /// <summary>
    /// The delay is 0.5 minus 0.01 per level, with no lower limit: level 60 gives 0.5 - 0.6 = -0.1.
    /// </summary>
    [Theory]
    [InlineData(null, 0.5f)]
    [InlineData(1, 0.49f)]
    [InlineData(2, 0.48f)]
    [InlineData(10, 0.4f)]
    [InlineData(60, -0.1f)]
    public void The_attack_speed_level_shortens_the_delay_by_a_hundredth_per_level(int? level, float expected)
    {
        var (w, hero, owner) = Placed(level);
        Assert.Equal(expected, hero.hero_delay, 5);

        // The next shot waits the delay plus the random part, here scripted to its middle, 0.03.
        Attack(owner, true);
        // The random part runs from 0.01 to 0.05, so a scripted 0.5 gives 0.03. At level 1 the
        // next shot is due 0.49 + 0.03 = 0.52 s after this one.
        w.Run(() => w.World.Random.Script(0.5));
        w.Step();
        Assert.Single(Shots(w));
        float fired = w.Run(() => w.World.Time.Time);
        Assert.Equal(fired + expected + 0.03f, hero.time, 4);
    }

    [Fact]
    public void At_level_1_shots_come_no_faster_than_every_half_second()
    {
        var (w, _, owner) = Placed(1);
        Attack(owner, true);
        var times = new List<float>();
        // A shot stays in the world for several frames; the set makes sure that only its first
        // sighting is timed.
        var seen = new HashSet<ScrAmm>();
        for (int i = 0; i < 300; i++)
        {
            w.Step();
            foreach (var shot in Shots(w))
                if (seen.Add(shot)) times.Add(w.Run(() => w.World.Time.Time));
        }
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        Assert.True(gaps.Length >= 4);
        // The upper bound allows one more frame, because a shot that falls due between frames
        // waits for the next one, and a little for rounding.
        Assert.All(gaps, g => Assert.InRange(g, 0.49f + 0.01f, 0.49f + 0.05f + Frame + 1e-4f));
    }

    [Fact]
    public void Once_the_delay_is_below_a_frame_it_fires_every_frame()
    {
        // With a delay of -0.1 even the largest random part leaves the next shot due in the past,
        // so no frame is skipped.
        var (w, _, owner) = Placed(60);
        Attack(owner, true);
        w.Step(10);
        Assert.Equal(10, Shots(w).Length);
    }

    [Fact]
    public void It_aims_where_the_owner_aims_and_its_shots_carry_the_owner()
    {
        var (w, hero, owner) = Placed(1);
        Attack(owner, true, angle: 90f);
        w.StepSeconds(1f);
        var up = Mathx.RotationZ(90f);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(hero.gun!.Rotation, up)) > 0.999f);
        var shots = Shots(w);
        Assert.NotEmpty(shots);
        Assert.All(shots, s => Assert.Same(owner.GameObject, s.player_ref));
        var last = shots[^1];
        var v = last.GetComponent<Rigidbody2D>()!.Velocity;
        // The shot must fly nearly straight up at its own speed; the small sideways allowance
        // leaves room for a slight deviation.
        Assert.True(v.Y > 0.99f * last.speed && MathF.Abs(v.X) < 0.05f * last.speed);
        Assert.Contains(w.Host.Log.Lines, l => l.Level == LogLevel.Debug && l.Text.StartsWith("AAAA:::"));
    }

    [Fact]
    public void With_ai_set_it_neither_turns_nor_fires()
    {
        var (w, hero, owner) = Placed(1, h => h.ai = true);
        var start = hero.gun!.Rotation;
        Attack(owner, true, angle: 120f);
        // Two seconds would hold several shots at level 1, so an empty list is not just a matter
        // of waiting too briefly.
        w.StepSeconds(2f);
        Assert.Empty(Shots(w));
        Assert.Equal(start, hero.gun.Rotation);
        Assert.Equal("Hero", w.Run(() => w.World.Physics2D.LayerToName(hero.GameObject.Layer)));
    }

    [Fact]
    public void A_block_kind_still_fires_and_uses_its_muzzles_in_turn()
    {
        var muzzles = new List<Transform>();
        var (w, hero, owner) = Placed(60, h =>
        {
            h.hero_type = Scr_Type.heroType.block;
            // The extra muzzles hang under the same parent as the first one, so they turn together
            // with it.
            var pivot = h.MakeGun[0].Parent!;
            for (int i = 1; i < 3; i++)
            {
                var m = h.World.CreateObject("Extra" + i, pivot);
                m.Transform.LocalPosition = new Vector3(0.13f, 0.1f * i, 0f);
                h.MakeGun.Add(m.Transform);
            }
            muzzles.AddRange(h.MakeGun);
        });
        var used = new List<int>();
        Attack(owner, true);
        for (int i = 0; i < 5; i++)
        {
            // The index is read before the step, so it names the muzzle that the coming shot will
            // use. After five shots it has wrapped once and stands at 2.
            used.Add(hero.int_mGun);
            w.Step();
        }
        Assert.Equal([0, 1, 2, 0, 1], used);
        Assert.Equal(5, Shots(w).Length);
        Assert.Equal(2, hero.int_mGun);
    }

    /// <summary>
    /// HeroMe needs both conditions: the hero is owned on this device and is not an ai hero. The
    /// other combinations shown get Hero.
    /// </summary>
    [Theory]
    [InlineData(true, false, "HeroMe")]
    [InlineData(false, false, "Hero")]
    [InlineData(true, true, "Hero")]
    public void Its_layer_is_HeroMe_only_on_the_owning_device_of_a_players_hero(bool ownedHere, bool ai, string layer)
    {
        var (w, hero, _) = Placed(ownedHere: ownedHere, tune: h => h.ai = ai);
        Assert.Equal(layer, w.Run(() => w.World.Physics2D.LayerToName(hero.GameObject.Layer)));
    }

    [Theory]
    [InlineData(false, 10)]
    [InlineData(true, 30)]
    public void AddBox_credits_the_owner_by_kind_and_one_score(bool ai, int boxes)
    {
        var (w, hero, owner) = Placed(tune: h => h.ai = ai);
        // The starting values are not zero, so the test tells adding from overwriting: 5 boxes
        // become 15 or 35, and the score goes from 2 to 3.
        owner.player_box = 5;
        owner.player_score = 2;
        w.Run(hero.addBox);
        Assert.Equal((5 + boxes, 3), (owner.player_box, owner.player_score));
    }

    [Fact]
    public void Without_muzzle_points_it_reports_the_asset_fault_once_and_never_fires()
    {
        // The expectation opens before the hero is placed, so it covers an error reported as early
        // as its start, and it lasts until the test ends.
        using var _ = Engine.Hosting.ExpectedErrors.Begin("has no muzzle points");
        var (w, _, owner) = Placed(60, h => h.MakeGun.Clear());
        Attack(owner, true);
        w.Step(5);
        Assert.Empty(Shots(w));
        // At level 60 a shot is due every frame, so a single error line over five frames shows
        // that the fault is not reported again.
        Assert.Single(w.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("has no muzzle points"));
    }

    [Fact]
    public void It_stops_when_its_owner_is_gone()
    {
        var (w, hero, owner) = Placed(60);
        Attack(owner, true);
        w.Step(3);
        w.Run(() => w.World.Destroy(owner.GameObject));
        // One frame passes before counting, so the owner's removal has taken effect. A hero still
        // firing would then add five shots in the next five frames.
        w.Step();
        int before = Shots(w).Length;
        w.Step(5);
        Assert.Equal(before, Shots(w).Length);
        Assert.True(EngineObject.Exists(hero));
    }
}
