/*
 * Checks how the three upgrade buttons of the ability panel spend gold, raise stored levels and
 * redraw their labels. Each test seeds a memory store, opens the panel scene through
 * FrontEndWorld, which runs one frame so that the panel has started, and then compares the labels
 * and, in most cases, the store. The store is the shared state: a purchase reads and writes it,
 * while the level labels catch up only when the panel is opened again.
 */
using HeroRings.Engine.Storage;

namespace HeroRings.Game.Tests.FrontEnd;

public class AbilityPanelTests
{
    /// <summary>
    /// The store has to be filled before OpenPanel, because the level and price labels take their
    /// text from it as the panel starts. At the default level of 1 an upgrade costs 50.
    /// </summary>
    private static FrontEndWorld Panel(int gold, int atk = 1, int speed = 1, int hp = 1)
    {
        var store = new MemoryPlayerStore();
        store.SetInt("gold", gold);
        store.SetInt("hero_atk", atk);
        store.SetInt("hero_atkspeed", speed);
        store.SetInt("hero_hp", hp);
        var f = new FrontEndWorld(store);
        f.OpenPanel();
        return f;
    }

    [Theory]
    [InlineData("btnupHero_atk", "hero_atk", "txtHeroATK", "txtGoldATK")]
    [InlineData("btnupHero_atkspeed", "hero_atkspeed", "txtHeroATK_SPEED", "txtGoldATK_SPEED")]
    [InlineData("btnupHero_hp", "hero_hp", "txtHeroHP", "txtGoldHP")]
    public void Exactly_the_price_buys_one_level_of_that_ability_only(string button, string key, string levelLabel, string priceLabel)
    {
        // Level 1 costs 50 × 1, so 50 gold ends at exactly 0 and the next price becomes 50 × 2 =
        // 100.
        var f = Panel(gold: 50);
        f.Click(button);

        Assert.Equal(0, f.Store.GetInt("gold"));
        Assert.Equal(2, f.Store.GetInt(key));
        foreach (var other in new[] { "hero_atk", "hero_atkspeed", "hero_hp" }.Where(k => k != key))
            Assert.Equal(1, f.Store.GetInt(other));
        Assert.Equal("0", f.Text("txtGold"));
        Assert.Equal("100", f.Text(priceLabel));
        // The level labels keep what they showed when the panel started.
        Assert.Equal("LEVEL 1", f.Text(levelLabel));
    }

    [Theory]
    [InlineData(1, 49, 49, 1, "50")]
    [InlineData(1, 0, 0, 1, "50")]
    [InlineData(3, 149, 149, 3, "150")]
    [InlineData(3, 1000, 850, 4, "200")]
    [InlineData(10, 500, 0, 11, "550")]
    public void A_purchase_costs_fifty_times_the_current_level_or_changes_nothing(int level, int gold, int goldAfter, int levelAfter, string nextPrice)
    {
        // At level 3 the price is 150: 149 gold buys nothing, while 1000 leaves 850 and makes the
        // next price 4 × 50 = 200. A refused click still writes the gold label, so it is checked
        // in those rows too.
        var f = Panel(gold, atk: level);
        f.Click("btnupHero_atk");

        Assert.Equal(goldAfter, f.Store.GetInt("gold"));
        Assert.Equal(levelAfter, f.Store.GetInt("hero_atk"));
        Assert.Equal(goldAfter.ToString(), f.Text("txtGold"));
        Assert.Equal(nextPrice, f.Text("txtGoldATK"));
    }

    [Fact]
    public void The_panel_starts_with_levels_and_prices_and_shows_gold_only_after_a_try()
    {
        var f = Panel(gold: 1000, atk: 2, speed: 3, hp: 12);
        Assert.Equal("LEVEL 2", f.Text("txtHeroATK"));
        Assert.Equal("LEVEL 3", f.Text("txtHeroATK_SPEED"));
        Assert.Equal("LEVEL 12", f.Text("txtHeroHP"));
        Assert.Equal("100", f.Text("txtGoldATK"));
        Assert.Equal("150", f.Text("txtGoldATK_SPEED"));
        Assert.Equal("600", f.Text("txtGoldHP"));
        Assert.Equal("", f.Text("txtGold"));
    }

    [Fact]
    public void Levels_bought_in_a_row_get_dearer_and_stop_when_gold_runs_out()
    {
        var f = Panel(gold: 300);
        // 50, 100 and 150: exactly the 300 there is.
        f.Click("btnupHero_hp");
        f.Click("btnupHero_hp");
        f.Click("btnupHero_hp");
        Assert.Equal(4, f.Store.GetInt("hero_hp"));
        Assert.Equal(0, f.Store.GetInt("gold"));
        // The fourth level would cost 200 with 0 gold left, so the level and the price both stay.
        f.Click("btnupHero_hp");
        Assert.Equal(4, f.Store.GetInt("hero_hp"));
        Assert.Equal("200", f.Text("txtGoldHP"));
    }

    [Fact]
    public void A_purchase_refreshes_every_price_from_the_store()
    {
        // With 40 gold the purchase at 50 is refused, so even a failed try rereads the prices: 7 ×
        // 50 = 350.
        var f = Panel(gold: 40);
        // Another screen raised a level while the panel was open.
        f.Store.SetInt("hero_atkspeed", 7);
        f.Click("btnupHero_atk");
        Assert.Equal("350", f.Text("txtGoldATK_SPEED"));
        Assert.Equal("LEVEL 1", f.Text("txtHeroATK_SPEED"));
    }

    [Fact]
    public void The_panel_reopened_shows_the_levels_bought()
    {
        var f = Panel(gold: 50);
        f.Click("btnupHero_atkspeed");
        f.OpenPanel();
        Assert.Equal("LEVEL 2", f.Text("txtHeroATK_SPEED"));
        Assert.Equal("100", f.Text("txtGoldATK_SPEED"));
    }
}
