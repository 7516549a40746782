/*
 * Fires shots at an opponent in a headless match world and checks what they cost, who is credited
 * for a kill and which device may decide a death. Each test builds its own world, mostly through
 * Target, stands shots on or beside the opponent, and steps frames so that the hits are handled
 * before anything is asserted. Who owns the opponent decides the outcome: one spawned without an
 * owner dies here at a fatal hit, while one owned by another player is first handed over. All but
 * the last test stop the opponent's timers, so that only the test's own actions count.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Game.Heroes;
using HeroRings.Game.Heroes.Opponents;

namespace HeroRings.Game.Tests.Opponents;

public class OpponentDamageTests
{
    /// <summary>A quiet opponent at the origin with <paramref name="heroes"/> heroes, and another player's character far away.</summary>
    private static (OpponentWorld W, AI_Control Ai, GameObject Shooter) Target(int heroes = 0)
    {
        var w = new OpponentWorld();
        // The shooter belongs to a remote player, so a kill's credit has to leave as a network
        // call that a test can find in SentCalls.
        var shooter = w.SpawnCharacter(w.Net.AddPlayer("shooter"), new Vector3(30, 30, 0)).GameObject;
        var ai = w.QuietOpponent();
        w.Run(() =>
        {
            // A purse this large lets each CreHero call below succeed, which the fatal-hit test
            // relies on when it expects exactly three heroes.
            ai.player_box = 10_000;
            for (int i = 0; i < heroes; i++) ai.CreHero();
        });
        w.Step();
        return (w, ai, shooter);
    }

    [Fact]
    public void A_shot_costs_its_attack_and_is_used_up()
    {
        var (w, ai, shooter) = Target();
        float hp = ai.player_hp;
        var shot = w.Shot(Vector3.Zero, shooter, atk: 12f);
        w.Step(2);
        Assert.Equal(hp - 12f, ai.player_hp, 3);
        Assert.False(EngineObject.Exists(shot));
        Assert.Equal(1, w.World.Objects.Count(o => o.Name == "Eff/Hit" && !o.IsDestroyed));
    }

    [Fact]
    public void Its_own_heroes_shots_and_shots_of_a_gone_shooter_do_not_hurt_it()
    {
        var (w, ai, shooter) = Target();
        float hp = ai.player_hp;
        // Apart, so the two shots do not wear each other down.
        var own = w.Shot(new Vector3(0.5f, 0, 0), ai.GameObject);
        // Destroying the shooter first gives the next shot a reference to a destroyed object
        // rather than a null one.
        w.Run(() => w.World.Destroy(shooter));
        w.Step();
        var orphan = w.Shot(new Vector3(-0.5f, 0, 0), shooter);
        w.Step(2);
        Assert.Equal(hp, ai.player_hp);
        Assert.True(EngineObject.Exists(own) && EngineObject.Exists(orphan));
    }

    [Fact]
    public void A_fatal_hit_on_the_owner_credits_the_shooters_owner_once_and_removes_it_with_its_heroes()
    {
        var (w, ai, shooter) = Target(heroes: 3);
        // The heroes are collected before the kill, because afterwards there is no opponent left
        // to search.
        var heroes = ai.GameObject.GetComponentsInChildren<Hero_Control>(true);
        Assert.Equal(3, heroes.Length);
        // Either shot alone takes health from 10 to 0, so the second one meets an opponent that is
        // already dead and must not send a second AddScore.
        ai.player_hp = 10f;
        w.Shot(Vector3.Zero, shooter, atk: 10f);
        w.Shot(Vector3.Zero, shooter, atk: 10f);
        w.Step(2);
        Assert.False(EngineObject.Exists(ai));
        Assert.All(heroes, h => Assert.False(EngineObject.Exists(h)));
        var call = Assert.Single(w.Net.SentCalls);
        Assert.Equal(("AddScore", "shooter"), (call.Method, call.To.NickName));
        Assert.Equal(w.Net.ViewId(shooter), call.ViewId);
    }

    [Fact]
    public void A_kill_credits_a_character_of_this_device_at_once()
    {
        var w = new OpponentWorld();
        var me = w.SpawnCharacter(w.Net.LocalPlayer, new Vector3(30, 30, 0));
        var ai = w.QuietOpponent();
        ai.player_hp = 5f;
        w.Shot(Vector3.Zero, me.GameObject);
        w.Step(2);
        Assert.False(EngineObject.Exists(ai));
        Assert.Equal((10, 10), (me.player_score, me.player_box));
    }

    [Fact]
    public void AddScore_adds_fifty_score_and_fifty_boxes()
    {
        var (w, ai, _) = Target();
        int score = ai.player_score, box = ai.player_box;
        // The call goes out by method name to the owner, which is this device, so the result can
        // be read right after it: a purse of 10,000 becomes 10,050.
        w.Run(() => w.Net.RpcToOwner(ai.GameObject, nameof(AI_Control.AddScore)));
        Assert.Equal((score + 50, box + 50), (ai.player_score, ai.player_box));
    }

    [Fact]
    public void A_fatal_hit_seen_off_the_owner_only_hands_it_and_its_heroes_over_and_the_next_one_kills()
    {
        var w = new OpponentWorld();
        var elsewhere = w.Net.AddPlayer("elsewhere");
        var me = w.SpawnCharacter(w.Net.LocalPlayer, new Vector3(30, 30, 0));
        var ai = w.QuietOpponent(owner: elsewhere);
        Assert.False(ai.IsMine);
        // The owner's device bought a hero for it.
        var hero = w.Run(() =>
        {
            var go = w.Net.InstantiateOwnedBy(elsewhere, w.Entry(1).objHero!.NetworkPath, Vector3.Zero, Quaternion.Identity, [w.Net.ViewId(ai.GameObject)])!;
            go.Transform.SetParent(ai.hero!.Transform, false);
            return go;
        });
        // On its ring slot, out of the shots' way: only the opponent is hit.
        w.StepSeconds(1f);
        // The default attack of 10 takes health from 5 to -5, so each of the two shots below is
        // fatal by itself.
        ai.player_hp = 5f;

        w.Shot(Vector3.Zero, me.GameObject);
        w.Step(2);
        // The opponent outlives a health of zero or less because this device did not own it; the
        // hit only moves ownership, and no score is given yet.
        Assert.True(EngineObject.Exists(ai));
        Assert.True(ai.player_hp <= 0f);
        Assert.True(ai.IsMine);
        Assert.Same(w.Net.LocalPlayer, w.Net.OwnerOf(hero));
        Assert.Equal(0, me.player_score);

        // This device owns the opponent now, so the same kind of hit removes it and pays out.
        w.Shot(Vector3.Zero, me.GameObject);
        w.Step(2);
        Assert.False(EngineObject.Exists(ai));
        Assert.False(EngineObject.Exists(hero));
        Assert.Equal(10, me.player_score);
    }

    [Fact]
    public void A_copy_that_is_not_its_owners_makes_no_decisions()
    {
        var w = new OpponentWorld();
        // The timers are left running here, so idleness can only come from the copy not being
        // owned by this device.
        var ai = w.SpawnOpponent(new Vector3(10, 0, 0), owner: w.Net.AddPlayer("elsewhere"));
        w.SpawnCharacter(w.Net.AddPlayer("prey"), new Vector3(14, 0, 0));
        w.StepSeconds(8f);
        Assert.Equal(new Vector3(10, 0, 0), ai.Transform.Position);
        Assert.Equal((0, Vector3.Zero, null), (ai.hero!.Transform.ChildCount, ai.move_tranform, ai.lock_tranform));
        // Income still counts on every copy: at 3, 5 and 7 s.
        Assert.Equal((3, 3), (ai.player_box, ai.player_score));
    }
}
