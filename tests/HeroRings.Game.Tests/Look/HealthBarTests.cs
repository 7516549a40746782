/*
 * Checks in one headless match that a health bar's fill follows health: a character's bar is drawn
 * from the start, a hero's only after it has lost some. The single test fires shots in the other
 * character's name at each of them and compares the bar with the health left.
 */
using System.Numerics;
using HeroRings.Game.Match.Look;
using HeroRings.Game.Tests.Match;

namespace HeroRings.Game.Tests.Look;

public class HealthBarTests
{
    [Fact]
    public void A_characters_bar_follows_its_health_and_a_heros_shows_only_once_hurt()
    {
        var w = new MatchWorld();
        var me = w.SpawnOwn();
        var other = w.SpawnOther(w.Net.AddPlayer("other"), new Vector3(10, 0, 0));
        var hero = w.SpawnHero(1, me);
        w.Step();
        var myBar = me.GetComponent<HealthBar>()!;
        var heroBar = hero.GetComponent<HealthBar>()!;
        // Read before any shot, so this is the full health that the hero's later fraction is
        // measured against.
        float heroFull = hero.hero_hp;
        Assert.Equal(1f, myBar.Fraction);
        Assert.True(myBar.fill!.Enabled);
        Assert.False(heroBar.fill!.Enabled);

        // A shot of the other character costs its attack: the bar shows what is left.
        float full = me.player_hpmax;
        w.Shot(me.Transform.Position, other.GameObject);
        w.Step(2);
        Assert.Equal(me.player_hp / full, myBar.Fraction, 2);
        Assert.True(myBar.Fraction < 1f);
        Assert.Equal(myBar.width * myBar.Fraction, myBar.fill.Transform.LocalScale.X, 3);

        w.Shot(hero.Transform.Position, other.GameObject);
        w.Step(2);
        Assert.True(hero.hero_hp < heroFull);
        Assert.True(heroBar.fill.Enabled);
        Assert.Equal(hero.hero_hp / heroFull, heroBar.Fraction, 2);
    }
}
