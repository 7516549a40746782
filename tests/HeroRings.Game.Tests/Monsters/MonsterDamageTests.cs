/*
 * Checks what a hit does to a monster: damage, the floating number, death, credit to the shooter
 * and the dropped pickup. Tests set up a MonsterWorld, with or without a hero panel, place the
 * shooter and call m.Hit with an attack value and the shooter's object. A monster starts with 100
 * health, so a hit of 200 serves as a certain kill. The credit depends on whether the shooter is a
 * player's character or a computer opponent, and the panel supplies the attack points and receives
 * skill points.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Match.Monsters;
using HeroRings.Game.Rooms;

namespace HeroRings.Game.Tests.Monsters;

public class MonsterDamageTests
{
    /// <summary>
    /// Keeps the shooters well away from the monster at the origin, so that the shot is what
    /// touches it.
    /// </summary>
    private static readonly Vector3 Far = new(20, 0, 0);

    /// <summary>
    /// Loss is atk * (1 + 0.05 * numAtk): 7 with 3 points costs 7 * 1.15 = 8.05, and the number
    /// shows it as a whole 8. The points come from this device's panel, although the shooter is
    /// another player.
    /// </summary>
    [Theory]
    [InlineData(1, 20f, 21f, "21")]
    [InlineData(4, 20f, 24f, "24")]
    [InlineData(0, 20f, 20f, "20")]
    [InlineData(3, 7f, 8.05f, "8")]
    public void A_shot_costs_its_attack_plus_a_twentieth_per_attack_point_of_this_devices_panel(int numAtk, float atk, float loss, string shown)
    {
        var m = new MonsterWorld();
        m.Panel!.numAtk = numAtk;
        var them = m.Character(Far, m.Net.AddPlayer("them"));
        var monster = m.Monster(Vector3.Zero);

        // keepShot leaves the shot in the world after the hit, so its survival can be checked
        // below.
        var shot = m.Hit(monster, atk, them.GameObject, keepShot: true);

        Assert.Equal(100f - loss, monster.hp, 3);
        Assert.True(EngineObject.Exists(shot), "the shot flies on");
        var number = Assert.Single(m.Named(MonsterAssets.DamageNumber));
        Assert.Same(monster.namDmg, number);
        Assert.Equal(shown, number.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<TextMesh>()!.Text);

        m.StepSeconds(1.05f);
        Assert.False(EngineObject.Exists(number), "the number is gone a second later");
    }

    [Fact]
    public void Without_a_hero_panel_a_shot_costs_its_bare_attack()
    {
        var m = new MonsterWorld(withPanel: false);
        var them = m.Character(Far, m.Net.AddPlayer("them"));
        var monster = m.Monster(Vector3.Zero);
        m.Hit(monster, 20f, them.GameObject);
        Assert.Equal(80f, monster.hp);
    }

    /// <summary>
    /// Death needs health below zero. Hits of 60 and 40 leave exactly 0 and the monster stays; the
    /// next 1 kills it. Health is back at 100 as soon as it dies, while it is hidden and its
    /// respawn is pending.
    /// </summary>
    [Fact]
    public void Health_at_exactly_zero_survives_and_the_next_damage_kills()
    {
        var m = new MonsterWorld();
        // With no attack points the hits cost their bare attack; a single point would make 60 and
        // 40 cost 63 and 42.
        m.Panel!.numAtk = 0;
        var me = m.Character(Far);
        var monster = m.Monster(Vector3.Zero);

        m.Hit(monster, 60f, me.GameObject);
        m.Hit(monster, 40f, me.GameObject);
        Assert.Equal(0f, monster.hp);
        Assert.True(monster.IsShown);
        Assert.Equal(0, me.player_score);

        m.Hit(monster, 1f, me.GameObject);
        Assert.False(monster.IsShown);
        Assert.Equal(100f, monster.hp);
        Assert.Equal(3, me.player_score);
        Assert.True(monster.IsInvoking(Scr_Mon.RespawnOperation));
    }

    [Fact]
    public void A_shot_whose_character_is_gone_only_shows_its_effect_and_is_removed()
    {
        var m = new MonsterWorld();
        var them = m.Character(Far, m.Net.AddPlayer("them"));
        var monster = m.Monster(Vector3.Zero);
        m.Run(() => m.World.Destroy(them.GameObject));
        m.Step();

        // An attack of 500 would kill if it counted, so full health shows that the damage was
        // skipped altogether.
        var shot = m.Hit(monster, 500f, them.GameObject, keepShot: true);

        Assert.False(EngineObject.Exists(shot));
        Assert.Equal(100f, monster.hp);
        Assert.True(monster.IsShown);
        Assert.Empty(m.Named(MonsterAssets.DamageNumber));
    }

    [Fact]
    public void The_kill_is_credited_to_the_shots_character_not_to_this_devices_own()
    {
        var m = new MonsterWorld();
        var me = m.Character(new Vector3(-20, 0, 0));
        var them = m.Character(Far, m.Net.AddPlayer("them"));
        var ai = m.Opponent(new Vector3(0, 20, 0));
        var monster = m.Monster(Vector3.Zero);

        m.Hit(monster, 200f, them.GameObject);

        Assert.Equal((3, 10f), (them.player_score, them.player_exp));
        Assert.Equal((0, 0, 0f), (me.player_score, me.player_box, me.player_exp));
        Assert.Equal((0, 0), (ai.box, ai.score));
        // The other player's copy is credited directly on this device, without a remote call being
        // sent.
        Assert.Empty(m.Net.SentCalls);
    }

    [Fact]
    public void A_computer_opponents_kill_gives_30_boxes_and_10_score_and_never_a_level()
    {
        var m = new MonsterWorld();
        var ai = m.Opponent(Far);
        var monster = m.Monster(Vector3.Zero);

        m.Hit(monster, 200f, ai.GameObject);

        // An opponent's credit goes into its own box and score; the panel's skill points belong to
        // this device's player and stay at 0.
        Assert.Equal((30, 10), (ai.box, ai.score));
        Assert.Equal(0, m.Panel!.point);
    }

    /// <summary>
    /// A kill adds 10 experience. Reaching 100 sets it to 0 and gives one level, whatever the
    /// excess: 95 + 10 = 105 and 180 + 10 = 190 both end at 0, while 89 + 10 stays at 99.
    /// </summary>
    [Theory]
    [InlineData(95f, 0f, 1)]   // the excess 5 is lost
    [InlineData(90f, 0f, 1)]   // exactly 100
    [InlineData(89f, 99f, 0)]
    [InlineData(180f, 0f, 1)]  // kills of characters may have pushed it past 100 already
    public void A_monster_kill_that_brings_experience_to_100_gains_a_level_and_a_skill_point(float before, float after, int levels)
    {
        var m = new MonsterWorld();
        var me = m.Character(Far);
        me.player_exp = before;
        // The level before the kill is the baseline, so the test checks the gain and does not
        // depend on the starting level.
        int level = me.numLVUP;
        var monster = m.Monster(Vector3.Zero);

        m.Hit(monster, 200f, me.GameObject);

        Assert.Equal(after, me.player_exp);
        Assert.Equal(level + levels, me.numLVUP);
        Assert.Equal(levels, m.Panel!.point);
        Assert.Equal(levels == 1, m.Panel.paSkill!.ActiveSelf);
    }

    [Fact]
    public void A_player_characters_level_up_without_a_panel_still_counts_the_level()
    {
        var m = new MonsterWorld(withPanel: false);
        var me = m.Character(Far);
        me.player_exp = 95f;
        var monster = m.Monster(Vector3.Zero);
        m.Hit(monster, 200f, me.GameObject);
        // The panel holds the skill points, so without one the experience is reset and the level
        // counted, with no point given.
        Assert.Equal((0f, 1), (me.player_exp, me.numLVUP));
    }

    // Draws of a kill with effects on: the impact's rotation (3), the respawn delay, then the drop.
    [Theory]
    [InlineData(0, 0.0, MonsterAssets.GoldPickup)]
    [InlineData(0, 0.81, MonsterAssets.GoldPickup)] // 40: the last gold
    [InlineData(0, 0.83, MonsterAssets.GemPickup)]  // 41: the first gem
    [InlineData(0, 1.0, MonsterAssets.GemPickup)]   // 49
    [InlineData(1, 0.0, null)]
    public void A_kill_drops_a_coin_41_times_in_50_else_a_gem_and_nothing_with_effects_off(int effect, double drop, string? expected)
    {
        var m = new MonsterWorld(s => s.SetInt(PlayerStoreKeys.Effect, effect));
        var me = m.Character(Far);
        var monster = m.Monster(new Vector3(3, 4, 0));
        // The script must match the order of the draws. With effects on, three go to the impact's
        // rotation and one to the respawn delay, so the drop is the fifth; with effects off it is
        // the second. The drop scales to 0 to 49: 0.81 * 50 = 40.5 becomes 40, a coin, and 0.83 *
        // 50 = 41.5 becomes 41, a gem.
        if (effect == 0) m.Script(0.5, 0.5, 0.5, 0.5, drop);
        else m.Script(0.5, drop);

        m.Hit(monster, 200f, me.GameObject);

        var gold = m.Named(MonsterAssets.GoldPickup);
        var gems = m.Named(MonsterAssets.GemPickup);
        // Counting both kinds together also rules out a coin and a gem dropping from one kill.
        Assert.Equal(expected == null ? 0 : 1, gold.Length + gems.Length);
        if (expected == null) return;
        var pickup = Assert.Single(expected == MonsterAssets.GoldPickup ? gold : gems);
        Assert.Equal(monster.Transform.Position, pickup.Transform.Position);
        Assert.Equal(Quaternion.Identity, pickup.Transform.Rotation);
    }
}
