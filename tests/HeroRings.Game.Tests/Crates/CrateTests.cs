/*
 * Checks the life of a crate: losing strength to shots, breaking, paying the character behind the
 * shot, and coming back after a random time. Most tests use OwnCharacterAndCrate to get a
 * CrateWorld with the player's character and a crate out of its reach, then call Hit to land shots
 * on the crate. Breaking hides the crate and refills its strength, so a hidden crate reads 100
 * again. Where the timing matters, the random draw is scripted just before the breaking hit.
 * Further tests cover gun heroes, shots without a living owner, and collectors, which remove the
 * crate for good.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;
using HeroRings.Game.Match.Crates;
using HeroRings.Game.Net;

namespace HeroRings.Game.Tests.Crates;

public class CrateTests
{
    // Far enough from the characters at the origin that neither touches the other.
    private static readonly Vector3 CratePlace = new(10, 0, 0);

    /// <summary>
    /// The optional store action presets saved values such as "hero_atk" or "effect"; it is handed
    /// to the world before the character is spawned.
    /// </summary>
    private static (CrateWorld W, ScrBox Crate, Player_Control Me) OwnCharacterAndCrate(Action<Engine.Storage.IPlayerStore>? store = null)
    {
        var w = new CrateWorld(store);
        var me = w.SpawnOwn();
        var crate = w.Crate(CratePlace);
        return (w, crate, me);
    }

    [Theory]
    [InlineData(1, 90f, true)]
    [InlineData(9, 10f, true)]
    [InlineData(10, 0f, true)]
    [InlineData(11, 100f, false)]
    public void A_crate_loses_10_a_hit_stands_at_0_and_breaks_on_the_eleventh(int hits, float strength, bool standing)
    {
        var (w, crate, me) = OwnCharacterAndCrate();
        int boxes = me.player_box;
        // Ten hits take 100 down to 0 and the crate still stands; the eleventh finds it at 0 and
        // breaks it. Strength then reads 100 because it is refilled while the crate is hidden.
        w.Hit(crate, me.GameObject, hits);

        // Despite its name, hpmax is the strength left, which falls with the hits.
        Assert.Equal(strength, crate.hpmax);
        Assert.Equal(standing, crate.IsShown);
        Assert.Equal(standing ? boxes : boxes + 30, me.player_box);
    }

    [Fact]
    public void A_hit_takes_10_whatever_the_shots_damage()
    {
        var (w, crate, me) = OwnCharacterAndCrate(s => s.SetInt("hero_atk", 50));
        var shot = w.Hit(crate, me.GameObject);
        // Makes sure the case means something: with more than 100 attack, a crate that used the
        // shot's damage would be emptied by one hit.
        Assert.True(shot.atk > 100f);
        Assert.Equal(90f, crate.hpmax);
    }

    [Fact]
    public void Every_hitting_shot_ends_on_the_crate_including_the_breaking_one()
    {
        var (w, crate, me) = OwnCharacterAndCrate();
        // ToList fires the eleven shots now; left lazy, they would be fired only when the list is
        // checked, after the step.
        var shots = Enumerable.Range(0, 11).Select(_ => w.Hit(crate, me.GameObject)).ToList();
        w.Step();
        Assert.False(crate.IsShown);
        Assert.All(shots, s => Assert.False(EngineObject.Exists(s)));
    }

    [Fact]
    public void Hiding_turns_off_the_crate_picture_and_collider_and_shows_the_broken_crate()
    {
        var (w, crate, me) = OwnCharacterAndCrate();
        var picture = crate.GameObject.GetComponentInChildren<SpriteRenderer>()!;
        var collider = crate.GetComponent<BoxCollider2D>()!;
        Assert.True(picture.Enabled && collider.Enabled);
        Assert.False(crate.rubble!.Enabled);

        w.Hit(crate, me.GameObject, 11);

        Assert.False(picture.Enabled);
        Assert.False(collider.Enabled);
        Assert.True(crate.rubble.Enabled);
        // Only the picture and collider are switched off. The object stays active, and the crate
        // behaviour on it carries the pending reappearance.
        Assert.True(crate.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Shooter kind, boxes paid and score paid. The boxes are the same for the three kinds, but a
    /// computer opponent scores 10 where a player's character scores 2.
    /// </summary>
    public static TheoryData<string, int, int> Shooters => new()
    {
        { "own character", 30, 2 },
        { "another player's character", 30, 2 },
        { "computer opponent", 30, 10 },
    };

    [Theory]
    [MemberData(nameof(Shooters))]
    public void A_break_pays_the_shooters_character_by_its_kind(string shooterKind, int boxes, int score)
    {
        var w = new CrateWorld();
        var me = w.SpawnOwn();
        var crate = w.Crate(CratePlace);
        // A function rather than a value, so that it reads the shooter's counters afresh before,
        // during and after the hits.
        Func<(int Box, int Score)> counters;
        GameObject shooter;
        switch (shooterKind)
        {
            case "own character":
                shooter = me.GameObject;
                counters = () => (me.player_box, me.player_score);
                break;
            case "another player's character":
                var them = w.SpawnOther("them", new Vector3(-10, 0, 0));
                shooter = them.GameObject;
                counters = () => (them.player_box, them.player_score);
                break;
            default:
                var ai = w.SpawnOpponent(new Vector3(-10, 0, 0));
                shooter = ai.GameObject;
                counters = () => (ai.box, ai.score);
                break;
        }
        var before = counters();
        int myBoxes = me.player_box;

        w.Hit(crate, shooter, 10);
        // Ten hits only bring the crate to 0, so nothing may be paid yet.
        Assert.Equal(before, counters());
        w.Hit(crate, shooter);

        Assert.Equal((before.Box + boxes, before.Score + score), counters());
        // When someone else breaks the crate, the player's own character must not be paid as well.
        if (shooter != me.GameObject) Assert.Equal(myBoxes, me.player_box);
        // A crate pays locally; nothing goes over the network.
        Assert.Empty(w.Net.SentCalls);
    }

    public static TheoryData<string, int, int> HeroOwners => new()
    {
        { "another player's character", 30, 2 },
        { "computer opponent", 30, 10 },
    };

    [Theory]
    [MemberData(nameof(HeroOwners))]
    public void A_crate_broken_by_a_characters_gun_hero_pays_that_character(string ownerKind, int boxes, int score)
    {
        var w = new CrateWorld();
        Behaviour owner;
        Animator anim;
        Func<(int Box, int Score)> counters;
        MatchPlayer creator;
        if (ownerKind == "computer opponent")
        {
            var ai = w.SpawnOpponent();
            owner = ai;
            anim = ai.animator!;
            counters = () => (ai.box, ai.score);
            // The opponent has no network player of its own, so its hero is created by the local
            // player; the pay must still go to the opponent.
            creator = w.Net.LocalPlayer;
        }
        else
        {
            creator = w.Net.AddPlayer("them");
            // Created as owned by the other player, so this character and its hero are remote ones
            // in this world.
            var them = w.Run(() => w.Net.InstantiateOwnedBy(creator, "Player", Vector3.Zero, Quaternion.Identity, null)!.GetComponent<Player_Control>()!);
            w.Step();
            owner = them;
            anim = them.anim!;
            counters = () => (them.player_box, them.player_score);
        }
        // Kind 0 is the first gun hero of the catalogue; it fires along the owner's aim, +x here.
        var hero = w.SpawnHero(0, owner, creator);
        w.StepSeconds(1f);
        // Placed at the hero's own height, so that shots flying along +x meet it.
        var crate = w.Crate(new Vector3(6, hero.Transform.Position.Y, 0));
        var before = counters();

        // The hero fires while its owner's attack flag is set, so no shot is placed by hand in
        // this test.
        anim.SetBool(Player_Control.AttackFlag, true);
        // The limit of 1800 frames keeps a hero that does not hit from hanging the test.
        Assert.True(w.StepUntil(() => !crate.IsShown, maxFrames: 60 * 30), "the hero's shots never broke the crate");
        anim.SetBool(Player_Control.AttackFlag, false);

        Assert.Equal((before.Box + boxes, before.Score + score), counters());
    }

    [Fact]
    public void A_shot_whose_character_is_gone_ends_on_the_crate_without_hurting_it()
    {
        var (w, crate, me) = OwnCharacterAndCrate();
        var them = w.SpawnOther("them", new Vector3(-10, 0, 0));
        // Brings the crate to 0 first, so that one more valid hit would break it; the late shot is
        // then tested where it matters most.
        w.Hit(crate, them.GameObject, 10);
        w.Run(() => w.World.Destroy(them.GameObject));
        w.Step();
        var late = w.Hit(crate, them.GameObject);
        w.Step();

        Assert.False(EngineObject.Exists(them));
        // Still 0 and still standing: the shot of a destroyed character neither breaks the crate
        // nor pays anyone.
        Assert.Equal(0f, crate.hpmax);
        Assert.True(crate.IsShown);
        Assert.False(EngineObject.Exists(late));
    }

    [Fact]
    public void A_shot_fired_for_nobody_ends_on_the_crate_with_its_impact_and_without_hurting_it()
    {
        var (w, crate, _) = OwnCharacterAndCrate();
        // Counted beforehand so that only the impact of this shot is measured.
        int impacts = w.CountNamed("Eff/Impact");
        var shot = w.Hit(crate, null);
        w.Step();

        Assert.Equal(100f, crate.hpmax);
        Assert.False(EngineObject.Exists(shot));
        Assert.Equal(impacts + 1, w.CountNamed("Eff/Impact"));
    }

    [Fact]
    public void A_hidden_crate_is_not_hit_again_and_shots_pass_over_it()
    {
        var (w, crate, me) = OwnCharacterAndCrate();
        w.Hit(crate, me.GameObject, 11);
        int boxes = me.player_box;

        // Fifteen shots are more than the eleven that break a whole crate, so if they counted, a
        // second payment would show up.
        var passing = Enumerable.Range(0, 15).Select(_ => w.Hit(crate, me.GameObject)).ToList();

        Assert.Equal(100f, crate.hpmax);
        Assert.Equal(boxes, me.player_box);
        Assert.All(passing, s => Assert.True(EngineObject.Exists(s)));
    }

    /// <summary>
    /// The time is 5 s plus 10 s times the draw: a draw of 0.5 gives 5 + 0.5 × 10 = 10 s, and the
    /// range runs from 5 to 15 s.
    /// </summary>
    [Theory]
    [InlineData(0.0, 5f)]
    [InlineData(0.5, 10f)]
    [InlineData(1.0, 15f)]
    public void A_broken_crate_comes_back_whole_after_the_drawn_time(double draw, float seconds)
    {
        // Effects off: the impact effect's random rotation would take the scripted draw.
        var (w, crate, me) = OwnCharacterAndCrate(s => s.SetInt("effect", 1));
        w.Hit(crate, me.GameObject, 10);
        // Scripted after the tenth hit, because the draw is taken when the crate breaks.
        w.Run(() => w.World.Random.Script(draw));
        w.Hit(crate, me.GameObject);
        Assert.True(crate.IsInvoking(ScrBox.ReopenOperation));

        // Checks a tenth of a second before the time is due and again a tenth after it.
        w.StepSeconds(seconds - 0.1f);
        Assert.False(crate.IsShown);
        w.StepSeconds(0.2f);
        Assert.True(crate.IsShown);
        Assert.False(crate.rubble!.Enabled);
        Assert.Equal(100f, crate.hpmax);
    }

    // Regression guard for "unless already scheduled": a second break while the first
    // reappearance is pending must not add a second, earlier one.
    [Fact]
    public void A_break_while_a_reappearance_is_pending_schedules_no_second_one()
    {
        var (w, crate, me) = OwnCharacterAndCrate(s => s.SetInt("effect", 1));
        w.Hit(crate, me.GameObject, 10);
        // The highest draw puts the first reappearance at 15 s, leaving room for a shorter one to
        // show itself.
        w.Run(() => w.World.Random.Script(1.0));
        w.Hit(crate, me.GameObject);
        double brokeAt = w.World.Time.TimeAsDouble;

        // Shown early by someone else, broken again: a fresh draw would bring it back in 5 s.
        w.Run(crate.OnOpenObj);
        w.Hit(crate, me.GameObject, 10);
        w.Run(() => w.World.Random.Script(0.0));
        w.Hit(crate, me.GameObject);
        Assert.False(crate.IsShown);

        // Waits until 14.8 s after the first break, measured on the world's clock so that time
        // spent since then is not counted twice. A second reappearance, drawn as 5 s, would
        // already have come.
        w.StepSeconds((float)(brokeAt + 14.8 - w.World.Time.TimeAsDouble));
        Assert.False(crate.IsShown);
        // This reaches 15.2 s, just past the first reappearance, which must still happen.
        w.StepSeconds(0.4f);
        Assert.True(crate.IsShown);
    }

    [Fact]
    public void A_crate_that_came_back_breaks_again_on_its_eleventh_hit_and_pays_again()
    {
        var (w, crate, me) = OwnCharacterAndCrate();
        int boxes = me.player_box;
        w.Hit(crate, me.GameObject, 11);
        // 15.1 s is longer than the longest possible draw, so the crate is back whatever was
        // drawn.
        w.StepSeconds(15.1f);
        Assert.True(crate.IsShown);

        w.Hit(crate, me.GameObject, 10);
        Assert.True(crate.IsShown);
        w.Hit(crate, me.GameObject);
        Assert.False(crate.IsShown);
        // Two breaks at 30 boxes each.
        Assert.Equal(boxes + 60, me.player_box);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void The_break_effect_follows_the_effect_setting_and_the_pay_does_not(int effect, int blasts)
    {
        // Setting 0 leaves effects on and 1 turns them off; boxes and score must come out the same
        // in both cases.
        var (w, crate, me) = OwnCharacterAndCrate(s => s.SetInt("effect", effect));
        int boxes = me.player_box, score = me.player_score;
        w.Hit(crate, me.GameObject, 11);

        Assert.Equal(blasts, w.CountNamed(CrateAssets.BreakEffect));
        if (blasts > 0)
        {
            var blast = w.Run(() => w.World.Find(CrateAssets.BreakEffect))!;
            Assert.Equal(crate.Transform.Position, blast.Transform.Position);
            Assert.Equal(Quaternion.Identity, blast.Transform.Rotation);
        }
        Assert.Equal((boxes + 30, score + 2), (me.player_box, me.player_score));

        // The effect removes itself within about a second, and the count must be 0 in both rows.
        w.StepSeconds(1.05f);
        Assert.Equal(0, w.CountNamed(CrateAssets.BreakEffect));
    }

    /// <summary>
    /// A collector's crate pays 10 boxes to the player's character and 30 to a computer opponent,
    /// with a score of 1 for either, unlike a crate broken by shots.
    /// </summary>
    [Theory]
    [InlineData(false, 10, 1)]
    [InlineData(true, 30, 1)]
    public void A_collector_opens_the_crate_for_good_and_its_owner_is_paid(bool opponentOwner, int boxes, int score)
    {
        var w = new CrateWorld();
        IHeroOwner owner = opponentOwner ? w.SpawnOpponent() : w.SpawnOwn();
        var hero = w.SpawnHero(1, (Component)owner, w.Net.LocalPlayer);
        // The tag alone turns this hero into a collector for the crate.
        w.Run(() => hero.GameObject.Tag = ScrBox.CollectorTag);
        var before = (owner.player_box, owner.player_score);

        // Created right on top of the hero, so the two touch from the start and no shot is needed.
        var crate = w.Run(() => w.World.Instantiate(CrateAssets.Crate, hero.Transform.Position, Quaternion.Identity)!.GetComponent<ScrBox>()!);
        w.Step(2);

        // The crate is destroyed, not hidden, so there is nothing left to come back.
        Assert.False(EngineObject.Exists(crate));
        Assert.Equal((before.Item1 + boxes, before.Item2 + score), (owner.player_box, owner.player_score));
        w.StepSeconds(2f);
        Assert.Equal(0, w.CountNamed(CrateAssets.Crate));
        // No error may mention the reopening method once the crate it belongs to is gone.
        Assert.DoesNotContain("OnOpenObj", w.Errors());
    }

    [Fact]
    public void The_crate_broken_crate_coin_and_gem_look_different()
    {
        var w = new CrateWorld();
        var crate = w.Crate(CratePlace);
        var coin = w.Pickup(CrateAssets.GoldPickup, new Vector3(0, 5, 0));
        var gem = w.Pickup(CrateAssets.GemPickup, new Vector3(0, -5, 0));
        var sprites = new[]
        {
            crate.GameObject.GetComponentInChildren<SpriteRenderer>()!.Sprite!,
            crate.rubble!.Sprite!,
            coin.GetComponent<SpriteRenderer>()!.Sprite!,
            gem.GetComponent<SpriteRenderer>()!.Sprite!,
        };
        Assert.Equal(4, sprites.Select(s => s.Name).Distinct().Count());
        // Joining the pixels into text compares the pictures by content; comparing the arrays
        // themselves would only tell whether they are the same object.
        Assert.Equal(4, sprites.Select(s => string.Join("/", s.Pixels!)).Distinct().Count());
        Assert.Equal("Box", crate.Tag);
        Assert.Equal(new Vector2(1.6f, 1.6f), crate.GetComponent<BoxCollider2D>()!.Size);
        Assert.Equal(100f, crate.hp);
    }
}
