using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Logging;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;
using HeroRings.Game.Tests.Match;

namespace HeroRings.Game.Tests.Heroes;

public class HeroUnitTests
{
    /// <summary>
    /// Kind numbers as SpawnHero takes them. Shield is a block hero that never fires; Squire and
    /// Trident carry guns, Trident with three muzzles.
    /// </summary>
    private const int Squire = 0, Shield = 1, Trident = 6;

    /// <summary>
    /// The first array holds each hero's hero_order in the order of spawning, the second the spawn
    /// indexes as they should stand in the ring. For 3, 1, 3, 2 the second 3 goes behind the first
    /// and ahead of the 1, then the 2 slots in between them, giving 0, 2, 3, 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2 }, new[] { 0, 1 })]
    [InlineData(new[] { 1, 3 }, new[] { 1, 0 })]
    [InlineData(new[] { 3, 1, 3, 2 }, new[] { 0, 2, 3, 1 })]
    [InlineData(new[] { 0, 5, 5, 9 }, new[] { 3, 1, 2, 0 })]
    public void The_ring_stays_sorted_by_rank_highest_first_and_newcomers_go_behind_equals(int[] ranks, int[] expectedOrder)
    {
        var m = new MatchWorld();
        var me = m.SpawnOwn();
        var heroes = ranks.Select(r => m.SpawnHero(Shield, me, tune: h => h.hero_order = r)).ToArray();
        // Walks the ring by child position and turns each hero back into its spawn index, so that
        // the result can be compared with the expected order.
        var order = Enumerable.Range(0, me.hero!.Transform.ChildCount)
            .Select(i => Array.IndexOf(heroes, me.hero.Transform.GetChild(i).GameObject.GetComponent<Hero_Control>()));
        Assert.Equal(expectedOrder, order);
        Assert.All(heroes, h => Assert.Same(me.GameObject, h.player));
        Assert.All(heroes, h => Assert.False(h.ai));
    }

    [Fact]
    public void A_bound_hero_sits_at_its_owners_origin_on_the_layer_of_its_device()
    {
        var m = new MatchWorld();
        var me = m.SpawnOwn();
        var themPlayer = m.Net.AddPlayer("them");
        var them = m.SpawnOther(themPlayer, new Vector3(20, 0, 0));
        var ai = m.SpawnOpponent(new Vector3(-20, 0, 0));
        var mine = m.SpawnHero(Shield, me);
        var theirs = m.SpawnHero(Shield, them, themPlayer);
        var aiHero = m.SpawnHero(Shield, ai);
        var layers = m.World.Physics2D;
        // Only a hero owned by this device's own player gets the HeroMe layer. Another player's
        // hero and an opponent's hero both go on Hero, even though the opponent's was spawned
        // without a remote creator.
        Assert.Equal("HeroMe", layers.LayerToName(mine.GameObject.Layer));
        Assert.Equal("Hero", layers.LayerToName(theirs.GameObject.Layer));
        Assert.Equal("Hero", layers.LayerToName(aiHero.GameObject.Layer));
        Assert.True(aiHero.ai);
        Assert.Same(them.hero!.Transform, theirs.Transform.Parent);
        // The owner stands at x = 20, so a local position near zero shows that the hero was placed
        // relative to its ring and not to the world.
        Assert.True(theirs.Transform.LocalPosition.Length() < 0.5f);
    }

    /// <summary>A character with one hero at the ring slot 0, and a shot from someone else on it.</summary>
    private static (MatchWorld M, Hero_Control Hero, GameObject Shooter) HeroUnderFire(bool aiOwner, float atk, bool ownedHere = true)
    {
        var m = new MatchWorld();
        var shooter = m.SpawnOther(m.Net.AddPlayer("shooter"), new Vector3(20, 0, 0)).GameObject;
        Component owner = aiOwner ? m.SpawnOpponent() : m.SpawnOwn();
        // A null creator leaves the hero with this device; a named one makes it a remote player's
        // hero that is only seen here.
        var creator = ownedHere ? null : m.Net.AddPlayer("elsewhere");
        var hero = m.SpawnHero(Shield, owner, creator);
        m.StepSeconds(0.5f);
        m.Shot(hero.Transform.Position, shooter, tune: s => s.atk = atk);
        // The shot starts on top of the hero, and two steps are enough for the contact to be found
        // and its effect applied.
        m.Step(2);
        return (m, hero, shooter);
    }

    /// <summary>
    /// A Shield starts with 400 health. A player's hero loses one point more than the shot's atk,
    /// leaving 379, while an opponent's hero loses just the 20 and keeps 380.
    /// </summary>
    [Theory]
    [InlineData(false, 21f)]
    [InlineData(true, 20f)]
    public void A_shot_of_20_costs_a_players_hero_21_and_an_opponents_hero_20(bool aiOwner, float loss)
    {
        var (_, hero, _) = HeroUnderFire(aiOwner, 20f);
        Assert.Equal(400f - loss, hero.hero_hp, 3);
    }

    [Fact]
    public void The_owners_own_shots_pass_through_its_heroes()
    {
        var m = new MatchWorld();
        var me = m.SpawnOwn();
        var hero = m.SpawnHero(Shield, me);
        m.StepSeconds(0.5f);
        var shot = m.Shot(hero.Transform.Position, me.GameObject);
        m.Step(2);
        Assert.Equal(400f, hero.hero_hp);
        // The shot must survive as well: passing through means that it is not used up on the hero.
        Assert.True(EngineObject.Exists(shot));
    }

    [Fact]
    public void A_lethal_shot_on_a_hero_owned_here_credits_the_shooters_owner_once_and_removes_the_hero()
    {
        var m = new MatchWorld();
        var shooterPlayer = m.Net.AddPlayer("shooter");
        var shooter = m.SpawnOther(shooterPlayer, new Vector3(20, 0, 0));
        var me = m.SpawnOwn();
        var hero = m.SpawnHero(Shield, me, tune: h => h.hero_hp = 15f);
        m.StepSeconds(0.5f);
        // Two shots lie on the hero at the same time, so a death handled once per hit would send
        // AddScore twice and leave two Eff/Die objects.
        m.Shot(hero.Transform.Position, shooter.GameObject);
        m.Shot(hero.Transform.Position, shooter.GameObject);
        m.Step(2);
        var call = Assert.Single(m.Net.SentCalls);
        Assert.Equal(("AddScore", shooterPlayer), (call.Method, call.To));
        Assert.False(EngineObject.Exists(hero));
        Assert.Equal(1, m.Run(() => m.World.Objects.Count(o => o.Name == "Eff/Die")));
    }

    [Fact]
    public void A_hero_owned_elsewhere_takes_the_damage_here_but_its_death_is_not_decided_here()
    {
        // 500 is more than the 400 health, so the hero is down to zero or less here and yet stays
        // in the world: removing it and crediting the kill are left to the device that owns it.
        var (m, hero, _) = HeroUnderFire(aiOwner: false, atk: 500f, ownedHere: false);
        Assert.True(hero.hero_hp <= 0f);
        Assert.True(EngineObject.Exists(hero));
        Assert.Empty(m.Net.SentCalls);
        Assert.Equal("elsewhere", m.Net.OwnerOf(hero.GameObject)!.NickName);
    }

    [Fact]
    public void A_device_that_sees_a_hit_on_an_opponents_hero_it_does_not_own_hands_it_to_the_shooters_owner()
    {
        // An atk of 5 does not kill, so the hit alone moves the ownership. A player's hero, by
        // contrast, stays with its owner when hit, as the test with the 500 shot shows.
        var (m, hero, _) = HeroUnderFire(aiOwner: true, atk: 5f, ownedHere: false);
        Assert.Equal("shooter", m.Net.OwnerOf(hero.GameObject)!.NickName);
        Assert.Empty(m.Net.SentCalls);
    }

    /// <summary>
    /// The stored effect setting may change neither the damage nor the hit effects, so both values
    /// expect the same result.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_crate_always_costs_a_hero_100_and_its_death_credits_nobody(int effectOff)
    {
        var m = new MatchWorld(s => s.SetInt("effect", effectOff));
        var me = m.SpawnOwn();
        var tough = m.SpawnHero(Shield, me);
        // Health equal to the crate's 100 damage leaves exactly 0, which must count as dead; the
        // untouched hero goes from 400 to 300.
        var weak = m.SpawnHero(Shield, me, tune: h => h.hero_hp = 100f);
        m.StepSeconds(0.5f);
        m.Create("Test/Crate", tough.Transform.Position);
        m.Create("Test/Crate", weak.Transform.Position);
        m.Step(2);
        Assert.Equal(300f, tough.hero_hp);
        Assert.False(EngineObject.Exists(weak));
        Assert.Empty(m.Net.SentCalls);
        Assert.True(m.Run(() => m.World.Objects.Count(o => o.Name == "Eff/Hit")) >= 2);
    }

    /// <summary>Another player's character that attacks towards +x all the time, with one hero of a kind.</summary>
    private static (MatchWorld M, Hero_Control Hero, List<float> FireTimes) Firing(int kind, bool aiOwner, Action<Hero_Control>? tune = null)
    {
        var m = new MatchWorld(seed: 11);
        Component owner;
        Hero_Control hero;
        if (aiOwner)
        {
            var ai = m.SpawnOpponent(new Vector3(0, -20, 0));
            ai.animator!.SetBool("a_Atk", true);
            owner = ai;
            hero = m.SpawnHero(kind, owner, tune: tune);
        }
        else
        {
            var them = m.Net.AddPlayer("them");
            var pc = m.SpawnOther(them, new Vector3(0, -20, 0));
            pc.anim!.SetBool("a_Atk", true);
            owner = pc;
            hero = m.SpawnHero(kind, owner, them, tune);
        }
        var times = new List<float>();
        // A change of hero.time is taken as a shot, so the list holds the world time of each frame
        // in which the hero fired. It stays empty for a hero that never fires.
        float last = hero.time;
        // 720 steps of a sixtieth of a second, that is 12 seconds of attack.
        for (int i = 0; i < 60 * 12; i++)
        {
            m.Step();
            if (hero.time != last)
            {
                times.Add(m.World.Time.Time);
                last = hero.time;
            }
        }
        return (m, hero, times);
    }

    [Theory]
    [InlineData(false, 0.51f, 0.55f)]
    [InlineData(true, 0.6f, 1.0f)]
    public void A_gun_hero_with_half_a_second_delay_fires_at_its_owners_pace(bool aiOwner, float min, float max)
    {
        var (_, _, times) = Firing(Squire, aiOwner, h => h.hero_delay = 0.5f);
        // Pairs each time with the one after it: shots at 1.0, 1.5 and 2.1 give gaps of 0.5 and
        // 0.6.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        // Assert.All passes on an empty list, so a minimum number of gaps is required first. Even
        // at a full second per shot, 12 seconds give more than 8.
        Assert.True(gaps.Length > 8);
        const float frame = 1f / 60f;
        // Shots are noticed only on whole frames, so a gap may run up to one frame over the
        // longest pace; the last term absorbs float rounding.
        Assert.All(gaps, g => Assert.InRange(g, min, max + frame + 1e-4f));
    }

    [Fact]
    public void A_gun_hero_fires_from_its_muzzles_in_turn()
    {
        var m = new MatchWorld(seed: 3);
        var them = m.Net.AddPlayer("them");
        var pc = m.SpawnOther(them, new Vector3(0, -20, 0));
        var hero = m.SpawnHero(Trident, pc, them);
        m.StepSeconds(1.5f);
        pc.anim!.SetBool("a_Atk", true);
        var seen = new HashSet<GameObject>();
        var used = new List<int>();
        for (int i = 0; i < 60 * 6 && used.Count < 7; i++)
        {
            m.Step();
            foreach (var shot in m.Run(() => m.World.FindGameObjectsWithTag("Amm")))
            {
                // The search returns the shots still in flight on every frame. Add is false for a
                // known one, so each is counted once, on the first frame it is seen.
                if (!seen.Add(shot)) continue;
                var p = shot.Transform.Position;
                // Works only while the shot is still where it was created, within a thousandth of
                // a unit of its muzzle; a shot that matches none would be recorded as -1.
                used.Add(hero.MakeGun.FindIndex(mz => Vector3.Distance(mz.Position, p) < 1e-3f));
            }
        }
        // Seven shots cover the three muzzles twice and begin a third round, so the wrap back to 0
        // is seen two times.
        Assert.Equal([0, 1, 2, 0, 1, 2, 0], used);
        Assert.Equal(3, hero.MakeGun.Count);
    }

    [Fact]
    public void A_shot_flies_along_the_gun_and_carries_the_owner()
    {
        var m = new MatchWorld(seed: 3);
        var them = m.Net.AddPlayer("them");
        var pc = m.SpawnOther(them, new Vector3(0, -20, 0));
        // 90 degrees points the gun straight up, so the whole speed should appear in Y and next to
        // nothing in X.
        pc.angel_move = 90f;
        var hero = m.SpawnHero(Squire, pc, them);
        m.StepSeconds(2f);
        pc.anim!.SetBool("a_Atk", true);
        ScrAmm? shot = null;
        for (int i = 0; i < 120 && shot == null; i++)
        {
            m.Step();
            shot = m.Run(() => m.World.FindGameObjectsWithTag("Amm").FirstOrDefault())?.GetComponent<ScrAmm>();
        }
        Assert.NotNull(shot);
        Assert.Same(pc.GameObject, shot!.player_ref);
        var v = shot.GetComponent<Engine.Physics2D.Rigidbody2D>()!.Velocity;
        Assert.Equal(0f, v.X, 1);
        Assert.Equal(shot.speed, v.Y, 1);
        m.StepSeconds(1.05f);
        Assert.False(EngineObject.Exists(shot));
    }

    [Fact]
    public void A_block_hero_never_fires_and_a_gun_hero_without_muzzles_is_reported_and_silent()
    {
        var (blockWorld, _, blockFires) = Firing(Shield, aiOwner: false);
        Assert.Empty(blockFires);
        Assert.Equal(0, blockWorld.CountTagged("Amm"));

        using var _ = Engine.Hosting.ExpectedErrors.Begin("has no muzzle points");
        // The tuning empties the muzzle list of a kind that would otherwise fire, so the silence
        // can only come from the missing muzzles.
        var (m, _, fires) = Firing(Squire, aiOwner: false, h => h.MakeGun = new());
        Assert.Empty(fires);
        Assert.Contains(m.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("has no muzzle points"));
    }

    [Fact]
    public void The_late_owner_check_leaves_a_bound_hero_alone()
    {
        var m = new MatchWorld();
        var me = m.SpawnOwn();
        var hero = m.SpawnHero(Shield, me);
        // Runs past the ten-second mark at which a hero without an owner would be hidden.
        m.StepSeconds(10.5f);
        Assert.True(EngineObject.Exists(hero));
        Assert.True(hero.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_late_owner_check_works_for_a_hero_that_never_started_in_a_hidden_ring()
    {
        var m = new MatchWorld();
        var them = m.Net.AddPlayer("them");
        var far = m.SpawnOther(them, new Vector3(100, 0, 0));
        m.StepSeconds(1.1f);
        // The owner is so far away that its ring has been switched off. A hero spawned into it is
        // inactive from the beginning, and the late check must still find its owner.
        Assert.False(far.hero!.ActiveSelf);
        var hero = m.SpawnHero(Shield, far, them);
        m.StepSeconds(10.5f);
        Assert.True(EngineObject.Exists(hero));
        Assert.DoesNotContain(m.Host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_hero_without_its_owner_is_removed_by_its_device_and_hidden_elsewhere_after_ten_seconds()
    {
        var m = new MatchWorld();
        var elsewhere = m.Net.AddPlayer("elsewhere");
        // No character is spawned in this world, so neither hero can find an owner. They differ
        // only in the device that owns them.
        var (mine, theirs) = m.Run(() => (
            m.Net.InstantiateOwnedBy(m.Net.LocalPlayer, "Hero/Shield", Vector3.Zero, Quaternion.Identity, [999])!,
            m.Net.InstantiateOwnedBy(elsewhere, "Hero/Shield", Vector3.Zero, Quaternion.Identity, [999])!));
        m.Step(2);
        Assert.False(EngineObject.Exists(mine));
        Assert.True(theirs.ActiveSelf);
        m.StepSeconds(9f);
        Assert.True(theirs.ActiveSelf);
        // 9 and 1.2 seconds enclose the ten-second mark. The remote hero is then hidden but still
        // exists, since only its own device may remove it.
        m.StepSeconds(1.2f);
        Assert.True(EngineObject.Exists(theirs));
        Assert.False(theirs.ActiveSelf);
    }

    [Fact]
    public void When_the_owner_dies_its_device_removes_the_heroes()
    {
        var m = new MatchWorld();
        var me = m.SpawnOwn();
        var hero = m.SpawnHero(Squire, me);
        // The owner leaves without the usual removal of all its objects.
        m.Run(() => hero.Transform.SetParent(null));
        // The hero is no longer a child of the character at this point, so it has to notice the
        // loss of its owner itself instead of vanishing along with it.
        m.Run(() => m.World.Destroy(me.GameObject));
        m.Step(2);
        Assert.False(EngineObject.Exists(hero));
    }

    /// <summary>
    /// A crate is worth 10 boxes to a player and 30 to an opponent, and one score point to either.
    /// Both owners are read through IHeroOwner, so one assertion serves for both.
    /// </summary>
    [Theory]
    [InlineData(false, 10, 1)]
    [InlineData(true, 30, 1)]
    public void Opening_a_crate_credits_the_owner(bool aiOwner, int boxes, int score)
    {
        var m = new MatchWorld();
        Component owner = aiOwner ? m.SpawnOpponent() : m.SpawnOwn();
        var hero = m.SpawnHero(Shield, owner);
        m.Run(hero.addBox);
        var o = owner.GetComponent<IHeroOwner>()!;
        Assert.Equal((boxes, score), (o.player_box, o.player_score));
    }
}
