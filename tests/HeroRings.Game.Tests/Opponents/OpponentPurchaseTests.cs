/*
 * Checks how an opponent spends its purse on heroes: which kinds it draws, what it pays, when it
 * stops and where the heroes end up. Most tests silence the timers, set step_random and player_box
 * by hand and call CreHero directly, then read the result from the children of the hero container.
 * The last one leaves the timers on to show that purchases also happen unprompted.
 */
using System.Numerics;
using HeroRings.Game.Heroes;
using HeroRings.Game.Heroes.Opponents;

namespace HeroRings.Game.Tests.Opponents;

public class OpponentPurchaseTests
{
    /// <summary>
    /// The row is the value of step_random and each entry is an index into the hero catalogue. The
    /// tests hold purchases against these rows, so a change to the game's builds must be repeated
    /// here.
    /// </summary>
    private static readonly int[][] Builds =
    [
        [1, 3, 3, 4, 4, 1, 1],
        [2, 1, 3, 4, 4, 5, 1],
        [2, 3, 3, 4, 4, 3, 1],
    ];

    /// <summary>An opponent with the given build that has bought <paramref name="count"/> heroes from a large purse.</summary>
    private static (OpponentWorld W, AI_Control Ai) Bought(int build, int count)
    {
        var w = new OpponentWorld();
        var ai = w.QuietOpponent();
        w.Run(() =>
        {
            ai.step_random = build;
            ai.player_box = 100_000;
            for (int i = 0; i < count; i++) ai.CreHero();
        });
        w.Step();
        return (w, ai);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_fixed_build_buys_only_the_kinds_of_its_row(int build)
    {
        // Twenty stays under the limit of 24 heroes, so no purchase may be refused, and the
        // world's fixed seed makes the draws repeatable.
        var (w, ai) = Bought(build, 20);
        var kinds = w.HeroKinds(ai);
        Assert.Equal(20, kinds.Length);
        Assert.All(kinds, k => Assert.Contains(k, Builds[build]));
        // Columns are drawn at every purchase, so a row's kinds all turn up.
        Assert.Equal(Builds[build].Distinct().Order(), kinds.Distinct().Order());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(23)]
    public void Any_other_choice_buys_from_the_whole_catalogue(int build)
    {
        var (w, ai) = Bought(build, 24);
        var kinds = w.HeroKinds(ai);
        Assert.All(kinds, k => Assert.InRange(k, 0, w.CatalogueSize - 1));
        // Kind 0 and kinds above 5 occur in no fixed row, so finding one proves that the draw was
        // not limited to a build.
        Assert.Contains(kinds, k => k == 0 || k > 5);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    [InlineData(7, true)]
    public void A_purchase_needs_the_full_cost_and_spends_exactly_it(int spare, bool bought)
    {
        var w = new OpponentWorld();
        var ai = w.QuietOpponent();
        int cost = w.Entry(1).box;
        // Build 0, column 0: kind 1.
        w.Run(() =>
        {
            ai.step_random = 0;
            ai.player_box = cost + spare;
            // The scripted value has to be in place before CreHero draws, or the kind bought, and
            // with it the cost, would be left to chance.
            w.World.Random.Script(0);
            ai.CreHero();
        });
        w.Step();
        int[] expected = bought ? [1] : [];
        Assert.Equal(expected, w.HeroKinds(ai));
        // With 7 to spare, the purse ends at 7; one short of the cost, it keeps the full cost - 1
        // and no hero appears.
        Assert.Equal(bought ? spare : cost + spare, ai.player_box);
    }

    [Fact]
    public void A_hero_that_cannot_be_created_costs_nothing()
    {
        var w = new OpponentWorld();
        var ai = w.QuietOpponent();
        // The error is announced before the purchase provokes it, and the last assert still checks
        // that it was logged with both the template's and the opponent's name.
        w.Host.ExpectErrors("\"Hero/Missing\"");
        w.Run(() =>
        {
            // A catalogue entry whose template the assets lack.
            Scr_GameData.In!.hero_data[1].objHero = new HeroTemplate("Missing", _ => { }, null);
            // Build 0 with a scripted 0 picks kind 1, the very entry whose template was just
            // replaced.
            ai.step_random = 0;
            ai.player_box = 100;
            w.World.Random.Script(0);
            ai.CreHero();
        });
        Assert.Equal((100, 0), (ai.player_box, ai.hero!.Transform.ChildCount));
        Assert.Contains(w.Host.Log.Texts(Engine.Logging.LogLevel.Error), t => t.Contains("\"Hero/Missing\"") && t.Contains("gust123"));
    }

    [Fact]
    public void With_twenty_four_heroes_nothing_more_is_bought()
    {
        // Thirty attempts are made against a limit of 24, so the last six must already have done
        // nothing.
        var (w, ai) = Bought(0, 30);
        Assert.Equal(AI_Control.MaxHeroes, ai.hero!.Transform.ChildCount);
        int before = ai.player_box;
        w.Run(ai.CreHero);
        w.Step();
        Assert.Equal((24, before), (ai.hero.Transform.ChildCount, ai.player_box));
    }

    [Fact]
    public void Bought_heroes_bind_to_the_opponent_and_walk_to_its_ring_slots()
    {
        var (w, ai) = Bought(0, 5);
        var heroes = ai.GameObject.GetComponentsInChildren<Hero_Control>(true);
        Assert.Equal(5, heroes.Length);
        Assert.All(heroes, h => Assert.True(h.ai && h.player == ai.GameObject));
        Assert.All(heroes, h => Assert.Equal("Hero", w.World.Physics2D.LayerToName(h.GameObject.Layer)));
        w.StepSeconds(3f);
        var container = ai.hero!.Transform;
        // A hero's child index is also its slot index in vector3_Cicle, so the order of the
        // container's children matters.
        for (int i = 0; i < container.ChildCount; i++)
            Assert.True(Vector3.Distance(ai.vector3_Cicle[i], container.GetChild(i).LocalPosition) < 1e-3f, $"hero {i} is off its slot");
    }

    [Fact]
    public void The_timers_buy_heroes_by_themselves_on_the_owner()
    {
        var w = new OpponentWorld();
        var ai = w.SpawnOpponent();
        Assert.InRange(ai.player_box, 350, 1049);
        w.StepSeconds(6f);
        Assert.True(ai.hero!.Transform.ChildCount > 0);
        // A purchase must still be scheduled after heroes have been bought, which shows that
        // buying carries on.
        Assert.True(w.Run(() => ai.IsInvoking(nameof(AI_Control.CreHero))));
    }
}
