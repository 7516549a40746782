/*
 * Tests the removal panel inside a running match scene. Match prepares the scene, the panel and
 * the own character, MakeHeroes buys heroes through UI_Hero, and a click on the open button shows
 * the panel. Showing it removes the character's heroes, lists their pictures, hides the panel
 * again and schedules loadHero for half a second later. The order of clicks and steps therefore
 * decides whether a test finds the list filled or cleared.
 */
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Heroes;
using HeroRings.Game.Heroes.Removal;
using HeroRings.Game.Match;
using HeroRings.Game.Tests.ScoreTable;

namespace HeroRings.Game.Tests.HeroRemoval;

public class HeroRemovalTests
{
    private const string Open = HeroRemovalPanel.OpenButtonName;

    /// <summary>The match scene with its removal panel (placed here if the scene has none) and the own character started.</summary>
    private static (InMatchWorld W, UI_DelHero Panel, Player_Control Me) Match()
    {
        var w = new InMatchWorld(scene: "room_game");
        var panel = w.Run(() => w.World.Objects.Select(o => o.GetComponent<UI_DelHero>()).FirstOrDefault(p => p != null)
            ?? HeroRemovalPanel.Build(w.Canvas));
        // The own character has to be awaited before UI_Hero's player is read, as the rest of the
        // setup relies on it. The box is then filled so that purchases do not fail for want of
        // funds.
        w.Net.AwaitOwnCharacter(w.Host);
        var me = w.Run(() => UI_Hero.In!.player)!;
        me.player_box = 100_000;
        return (w, panel, me);
    }

    /// <summary>Makes heroes of the given kinds through the hero panel, as the buttons do.</summary>
    private static void MakeHeroes(InMatchWorld w, params int[] kinds)
    {
        // Without the delays heroes can be made in successive frames; the step after each call
        // lets one purchase settle before the next.
        w.Run(() => { foreach (var e in Scr_GameData.In!.hero_data) e.delay = 0f; });
        foreach (int kind in kinds)
        {
            w.Run(() => UI_Hero.In!.CreHero(kind));
            w.Step();
        }
    }

    private static Transform Heroes(Player_Control me) => me.hero!.Transform;

    private static Transform List(UI_DelHero panel) => panel.tac_hero!.Transform;

    /// <summary>
    /// An entry's picture sits on its first child. The sprites come back in list order, so they can
    /// be compared directly with those of the heroes.
    /// </summary>
    private static Sprite?[] Pictures(UI_DelHero panel) =>
        List(panel).Children.Select(e => e.GetChild(0).GetComponent<Image>()!.Sprite).ToArray();

    [Fact]
    public void Showing_the_panel_removes_every_hero_lists_each_and_hides_it()
    {
        var (w, panel, me) = Match();
        MakeHeroes(w, 0, 1, 0, 1, 1);
        Assert.Equal(5, Heroes(me).ChildCount);
        // The sprites are taken before the click because the heroes are gone afterwards. Two kinds
        // in mixed order also show that the list keeps the heroes' order.
        var pictures = Heroes(me).Children.Select(h => h.GetComponentInChildren<SpriteRenderer>()!.Sprite).ToArray();

        Assert.True(w.Host.ClickButton(Open));

        Assert.Equal(0, Heroes(me).ChildCount);
        Assert.Empty(w.Run(() => w.World.FindGameObjectsWithTag(Hero_Control.HeroTag)));
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(pictures, Pictures(panel));
        // The reload is still pending although the panel is already inactive, so hiding the panel
        // does not cancel it.
        Assert.True(panel.IsInvoking(nameof(UI_DelHero.loadHero)));
        // The hero panel's counter is read only after a further frame, which gives it the chance
        // to count again.
        w.Step();
        Assert.Equal("0/24", w.Run(() => UI_Hero.In)!.txt_max!.Text);

        // The reload half a second later runs on the hidden panel: it only clears the list.
        w.StepSeconds(0.5f);
        Assert.Equal(0, List(panel).ChildCount);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(panel.IsInvoking(nameof(UI_DelHero.loadHero)));
    }

    [Fact]
    public void Each_showing_removes_the_heroes_made_since()
    {
        var (w, panel, me) = Match();
        MakeHeroes(w, 1, 1);
        Assert.True(w.Host.ClickButton(Open));
        // One second outlasts the half-second delay, so the first removal's reload has already run
        // when the next heroes are made.
        w.StepSeconds(1f);
        MakeHeroes(w, 0, 0, 0);
        Assert.Equal(3, Heroes(me).ChildCount);
        Assert.True(w.Host.ClickButton(Open));
        Assert.Equal(0, Heroes(me).ChildCount);
        Assert.Equal(3, List(panel).ChildCount);
    }

    [Fact]
    public void A_hero_made_just_after_a_removal_survives_the_scheduled_reload()
    {
        // The reload that each removal schedules once took away heroes bought in the next half second.
        var (w, panel, me) = Match();
        MakeHeroes(w, 1, 1, 1);
        Assert.True(w.Host.ClickButton(Open));
        // Buying one hero takes a single frame here, well inside the half second before loadHero
        // runs; the full second that follows carries the test past it.
        MakeHeroes(w, 0);
        w.StepSeconds(1f);
        Assert.Equal(1, Heroes(me).ChildCount);
        Assert.Equal(0, List(panel).ChildCount);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_heroes_the_list_is_cleared_and_the_panel_hides_at_once()
    {
        var (w, panel, me) = Match();
        MakeHeroes(w, 0, 1);
        Assert.True(w.Host.ClickButton(Open));
        Assert.Equal(2, List(panel).ChildCount);

        // This click comes before the pending reload has emptied the list, so it is the second
        // showing itself that clears the two entries.
        Assert.True(w.Host.ClickButton(Open));
        Assert.Equal(0, List(panel).ChildCount);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(0, Heroes(me).ChildCount);
    }

    [Fact]
    public void Without_a_local_character_nothing_is_removed_and_the_panel_stays_shown()
    {
        var (w, panel, me) = Match();
        MakeHeroes(w, 0, 1);
        // The extra entry shows that the list is emptied even when no character is found and no
        // hero is removed.
        w.Run(() => w.World.CreateObject("Stale", panel.tac_hero!.Transform));
        // The local variable me still holds the character, so its heroes can be counted after
        // UI_Hero has lost its player.
        w.Run(() => UI_Hero.In!.player = null);

        Assert.True(w.Host.ClickButton(Open));

        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(0, List(panel).ChildCount);
        Assert.Equal(2, Heroes(me).ChildCount);
        Assert.False(panel.IsInvoking(nameof(UI_DelHero.loadHero)));
    }

    [Fact]
    public void DelHero_removes_only_while_the_expected_count_holds()
    {
        var (w, panel, me) = Match();
        MakeHeroes(w, 1, 0, 1);
        // The middle one of three is watched so that removal by index can be told apart from
        // taking the first or the last.
        var middle = Heroes(me).GetChild(1).GameObject;
        w.Run(() => w.World.CreateObject("Stale", panel.tac_hero!.Transform));

        // A count that no longer matches removes nothing and rebuilds the (hidden) list.
        w.Run(() => panel.delHero(1, 2));
        w.Step();
        Assert.Equal(3, Heroes(me).ChildCount);
        Assert.Equal(0, List(panel).ChildCount);

        // The arguments are an index and the hero count the caller expects. Three heroes exist, so
        // the 2 passed above was refused, while 3 matches: the hero at index 1 goes, two stay and
        // a reload is scheduled.
        w.Run(() => panel.delHero(1, 3));
        w.Step();
        Assert.False(EngineObject.Exists(middle));
        Assert.Equal(2, Heroes(me).ChildCount);
        Assert.True(panel.IsInvoking(nameof(UI_DelHero.loadHero)));
    }

    [Fact]
    public void The_panel_publishes_itself_once_it_has_run_a_frame_shown()
    {
        var (w, panel, _) = Match();
        Assert.Null(w.Run(() => UI_DelHero.In));
        // With a player the panel would hide itself during the showing. Without one it stays
        // active, gets to run a frame and so sets In, which was null until then.
        w.Run(() => UI_Hero.In!.player = null);
        Assert.True(w.Host.ClickButton(Open));
        Assert.Same(panel, w.Run(() => UI_DelHero.In));
    }
}
