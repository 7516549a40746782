/*
 * Checks what shots, crates and regeneration do to a character's health, and who is credited for a
 * death. The tests start from Duel, place a shot or crate on a character, step a few frames and
 * read health, existence and the calls recorded by the test room. The device's own character
 * decides its own death and sends AddScore to the owner of the shooter, while a copy of another
 * player's character only loses health. Tests of lethal hits set the health low by hand first.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;
using HeroRings.Game.Net;

namespace HeroRings.Game.Tests.Match;

/// <summary>Stands in for the room connection: counts the scheduled leave.</summary>
internal sealed class RoomConnectionProbe : Behaviour
{
    /// <summary>
    /// A count instead of a flag, so a leave carried out twice would show as 2.
    /// </summary>
    public int exits;
    public void exitgmae() => exits++;
}

public class DamageTests
{
    /// <summary>
    /// The second character stands 20 units away, so a shot or crate placed on one does not touch
    /// the other.
    /// </summary>
    private static (MatchWorld M, Player_Control Me, Player_Control Them, MatchPlayer ThemPlayer) Duel()
    {
        var m = new MatchWorld();
        var themPlayer = m.Net.AddPlayer("them");
        var me = m.SpawnOwn();
        var them = m.SpawnOther(themPlayer, new Vector3(20, 0, 0));
        return (m, me, them, themPlayer);
    }

    [Fact]
    public void A_shot_of_another_character_costs_its_attack_and_is_removed()
    {
        var (m, me, them, _) = Duel();
        float hp = me.player_hp;
        var shot = m.Shot(me.Transform.Position, them.GameObject);
        m.Step(2);
        // A Basic shot costs 10. The comparison can be exact because regeneration comes in
        // one-second steps and only a few frames have passed since the spawn.
        Assert.Equal(hp - 10f, me.player_hp);
        Assert.False(EngineObject.Exists(shot));
    }

    [Fact]
    public void A_shot_without_a_shooter_counts_as_an_enemy_shot()
    {
        var (m, me, _, _) = Duel();
        float hp = me.player_hp;
        m.Shot(me.Transform.Position, null);
        m.Step(2);
        Assert.Equal(hp - 10f, me.player_hp);
    }

    [Fact]
    public void A_shot_of_the_characters_own_heroes_passes_through()
    {
        var (m, me, _, _) = Duel();
        float hp = me.player_hp;
        var shot = m.Shot(me.Transform.Position, me.GameObject);
        m.Step(2);
        Assert.Equal(hp, me.player_hp);
        Assert.True(EngineObject.Exists(shot));
    }

    [Fact]
    public void Each_new_crate_contact_costs_20_and_a_crate_death_credits_nobody()
    {
        var (m, me, _, _) = Duel();
        float hp = me.player_hp;
        var crate = m.Create("Test/Crate", me.Transform.Position);
        m.Step(2);
        Assert.Equal(hp - 20f, me.player_hp);
        // The contact has to end before it can count again, so the crate is moved 10 units off and
        // stepped there before it returns.
        m.Run(() => crate.Transform.Position = new Vector3(0, 10, 0));
        m.Step(2);
        m.Run(() => crate.Transform.Position = me.Transform.Position);
        m.Step(2);
        Assert.Equal(hp - 40f, me.player_hp);

        // 15 is less than the 20 a contact costs, so the third contact takes the health to -5 and
        // kills.
        me.player_hp = 15f;
        m.Run(() => crate.Transform.Position = new Vector3(0, 10, 0));
        m.Step(2);
        m.Run(() => crate.Transform.Position = me.Transform.Position);
        m.Step(2);
        Assert.False(EngineObject.Exists(me));
        Assert.Empty(m.Net.SentCalls);
    }

    [Fact]
    public void Two_lethal_shots_in_one_step_send_exactly_one_AddScore_to_the_shooters_owner()
    {
        var (m, me, them, themPlayer) = Duel();
        var panel = m.Run(() =>
        {
            var go = m.World.CreateObject("panel");
            var end = m.World.CreateObject("end", go.Transform);
            // Starts inactive, so that the active state asserted later comes from the death.
            end.SetActive(false);
            return go.AddComponent(new UI_Hero { panel_end = end, panel_hero = m.World.CreateObject("heroes", go.Transform) });
        });
        var room = m.Run(() => m.World.CreateObject("room").AddComponent(new RoomConnectionProbe()));
        // The death schedules the leave through this link, so it must be set before the shots
        // land.
        m.Run(() => RoomConnectionLink.instance = room);
        var myHero = m.SpawnHero(1, me);
        m.Step();
        // Each shot costs 10, so the first alone brings 5 down to -5. The second lands in the same
        // step and must not send a second AddScore.
        me.player_hp = 5f;

        m.Shot(me.Transform.Position, them.GameObject);
        m.Shot(me.Transform.Position, them.GameObject);
        m.Step(2);

        var call = Assert.Single(m.Net.SentCalls);
        Assert.Equal(("AddScore", themPlayer), (call.Method, call.To));
        Assert.Equal(m.Net.ViewId(them.GameObject), call.ViewId);
        Assert.False(EngineObject.Exists(me));
        Assert.False(EngineObject.Exists(myHero));
        Assert.True(panel.panel_end!.ActiveSelf);
        Assert.True(EngineObject.Exists(them));

        // The leave is due 45 seconds after the death. Two frames and 44 seconds are still short
        // of it, and another 1.1 seconds go past it.
        m.StepSeconds(44f);
        Assert.Equal(0, room.exits);
        m.StepSeconds(1.1f);
        Assert.Equal(1, room.exits);
    }

    [Fact]
    public void A_passive_copy_that_falls_to_zero_neither_dies_nor_credits_here()
    {
        var (m, me, them, _) = Duel();
        them.player_hp = 5f;
        m.Shot(them.Transform.Position, me.GameObject);
        m.Step(2);
        // The copy goes from 5 to -5 yet stays alive, because only the device that owns the
        // character decides its death; deciding it here as well would credit the kill twice.
        Assert.True(them.player_hp <= 0f);
        Assert.True(EngineObject.Exists(them));
        Assert.Empty(m.Net.SentCalls);
        Assert.Equal(0, me.player_score);
    }

    [Fact]
    public void A_lethal_shot_whose_character_is_gone_kills_and_credits_nobody()
    {
        var (m, me, them, _) = Duel();
        me.player_hp = 5f;
        // The object is created, destroyed and stepped away first, so the shot carries a reference
        // to something that no longer exists. That is a different case from a null shooter.
        var gone = m.Run(() => m.World.CreateObject("gone"));
        m.Run(() => m.World.Destroy(gone));
        m.Step();
        m.Shot(me.Transform.Position, gone);
        m.Step(2);
        Assert.False(EngineObject.Exists(me));
        Assert.Empty(m.Net.SentCalls);
        Assert.Contains(m.Host.Log.Texts(), t => t.Contains("nobody is credited"));
    }

    // A call counts as made when it went to another device or something here took it.
    [Theory]
    [InlineData("mine", "AddScore", true)]
    [InlineData("mine", "NoSuchCall", false)]
    [InlineData("theirs", "AddScore", true)]
    [InlineData("not networked", "AddScore", false)]
    public void A_call_to_the_owner_reports_whether_it_was_made(string target, string method, bool made)
    {
        var (m, me, them, themPlayer) = Duel();
        var go = target switch
        {
            "mine" => me.GameObject,
            "theirs" => them.GameObject,
            _ => m.Run(() => m.World.CreateObject("plain")),
        };
        if (target == "mine" && !made) m.Host.ExpectErrors("no [NetworkRpc] method takes them");
        Assert.Equal(made, m.Run(() => m.Net.RpcToOwner(go, method)));
        m.Step();
        // Only a call that goes to another player's device is recorded as sent. A call on the own
        // character runs here instead, so it leaves the list empty and shows as a score of 10.
        Assert.Equal(target == "theirs" ? [(m.Net.ViewId(go), method, themPlayer)] : [], m.Net.SentCalls);
        Assert.Equal(target == "mine" && made ? 10 : 0, me.player_score);
        Assert.Equal(target == "mine" && !made, m.Host.Log.Texts().Any(t => t.Contains("no [NetworkRpc] method takes them")));
    }

    [Fact]
    public void AddScore_adds_ten_score_boxes_and_experience_without_a_level_check()
    {
        var (m, me, _, _) = Duel();
        // The starting values are not zero, so that adding 10 can be told from setting 10: 3 boxes
        // become 13 and 95 experience becomes 105.
        me.player_exp = 95f;
        me.player_box = 3;
        m.Run(() => m.Net.RpcToOwner(me.GameObject, "AddScore"));
        Assert.Equal((10, 13, 105f), (me.player_score, me.player_box, me.player_exp));
    }

    [Fact]
    public void Health_regenerates_five_a_second_up_to_one_step_past_the_limit_on_the_own_copy_only()
    {
        var (m, me, them, _) = Duel();
        me.player_hpmax = 100f;
        me.player_hp = 98f;
        them.player_hpmax = 100f;
        them.player_hp = 50f;
        // One regeneration step falls within 1.02 seconds. The limit is tested before adding, not
        // applied to the result: 98 is below 100, so it gains the full 5 and reaches 103, and at
        // 103 the next three seconds add nothing.
        m.StepSeconds(1.02f);
        Assert.Equal(103f, me.player_hp);
        m.StepSeconds(3f);
        Assert.Equal(103f, me.player_hp);
        Assert.Equal(50f, them.player_hp);
    }
}
