/*
 * Checks the in-match hero panel in a headless match: which buttons and keys it offers, what a
 * press costs, and how its labels, skill points and scan button react. Match builds the scene in a
 * set order: stored flags, then edits to the catalogue, then the own character, so tests pass
 * their setup in as callbacks. A test then acts through keys, clicks or direct CreHero calls and,
 * where an effect needs a frame, steps the world before it asserts. Results are read from the
 * character's boxes and hero ring, the panel's controls and the host's log.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Input;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.Storage;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;
using HeroRings.Game.Tests.Match;

namespace HeroRings.Game.Tests.Heroes;

public class HeroPanelTests
{
    /// <summary>The match scene with its panel, the own character started; <paramref name="settings"/> edits the catalogue first.</summary>
    private static (MatchWorld M, UI_Hero Panel, Player_Control Me) Match(Action<IPlayerStore>? store = null, Action<Scr_GameData>? settings = null)
    {
        var m = new MatchWorld(store, scene: "room_game");
        // The edits have to run before the own character is awaited, because tests expect the
        // buttons to be built from the changed catalogue, for instance with a template removed or
        // with more kinds added.
        if (settings != null) m.Run(() => settings(Scr_GameData.In!));
        m.Net.AwaitOwnCharacter(m.Host);
        return (m, m.Run(() => UI_Hero.In)!, m.Run(() => Player_Control.In)!);
    }

    /// <summary>
    /// Keeps the display order, so comparing the result checks both which kinds are offered and
    /// where they stand.
    /// </summary>
    private static int[] Kinds(UI_Hero panel) => panel.ShownButtons().Select(b => b.idd).ToArray();

    /// <summary>
    /// Kinds 0 and 1 are offered without any flag, and setting hero0 or hero1 adds no second
    /// button. Owned kinds follow by number, not by the order the flags were set: hero7 then hero2
    /// gives 0, 1, 2, 7. The reward flag puts the remaining kinds behind the owned ones, so with
    /// hero4 the list runs 0, 1, 4 and then 2, 3, 5 to 9.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new[] { 0, 1 })]
    [InlineData(new[] { "hero0", "hero1", "hero3" }, new[] { 0, 1, 3 })]
    [InlineData(new[] { "hero7", "hero2" }, new[] { 0, 1, 2, 7 })]
    [InlineData(new[] { "test" }, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new[] { "reward", "hero4" }, new[] { 0, 1, 4, 2, 3, 5, 6, 7, 8, 9 })]
    public void Buttons_come_in_the_order_test_mode_starting_pair_owned_kinds_reward(string[] flags, int[] expected)
    {
        var (_, panel, _) = Match(s => { foreach (var f in flags) s.SetInt(f, 1); });
        Assert.Equal(expected, Kinds(panel));
    }

    [Fact]
    public void Kinds_that_share_a_picture_get_one_button()
    {
        // Kind 5 is given kind 2's template, picture included. The first kind to use a picture
        // keeps the button, so 2 stays and 5 drops out.
        var (_, panel, _) = Match(s => s.SetInt("test", 1), settings: g => g.hero_data[5].objHero = g.hero_data[2].objHero);
        Assert.Equal([0, 1, 2, 3, 4, 6, 7, 8, 9], Kinds(panel));
    }

    [Fact]
    public void A_catalogue_entry_without_a_template_is_reported_and_offers_nothing()
    {
        using var _ = Engine.Hosting.ExpectedErrors.Begin("hero kind 3 has no template");
        var (m, panel, me) = Match(s => s.SetInt("test", 1), settings: g => g.hero_data[3].objHero = null);
        Assert.DoesNotContain(3, Kinds(panel));
        Assert.Contains(m.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("hero kind 3 has no template"));
        int boxes = me.player_box;
        // There is no button left to press for kind 3, so the creation is called directly; the
        // unchanged box count shows that the refusal costs nothing.
        m.Run(() => panel.CreHero(3));
        Assert.Equal(boxes, me.player_box);
    }

    [Fact]
    public void A_press_with_exactly_the_cost_succeeds_and_cools_the_kind_down()
    {
        var (m, panel, me) = Match();
        // Cost and cool-down come from the catalogue, so the test keeps its meaning when those
        // values are tuned. Setting player_box to exactly the cost tests the lowest amount that is
        // enough, which must leave 0.
        int cost = m.Run(() => Scr_GameData.In!.hero_data[0].box);
        float cooldown = m.Run(() => Scr_GameData.In!.hero_data[0].delay);
        me.player_box = cost;
        m.Host.Press(KeyCode.Alpha1);
        m.Step();
        Assert.Equal(0, me.player_box);
        Assert.Equal(1, me.hero!.Transform.ChildCount);
        var button = panel.ShownButtons()[0];
        Assert.True(button.time > 0f);
        Assert.True(button.img_delay!.Enabled);

        // During the cool-down neither the key nor the button does anything, and nothing is spent.
        me.player_box = 1000;
        m.Host.Press(KeyCode.Alpha1);
        m.Run(() => panel.CreHero(0));
        Assert.Equal(1000, me.player_box);
        Assert.Equal(1, me.hero.Transform.ChildCount);

        m.StepSeconds(cooldown);
        Assert.False(button.img_delay.Enabled);
        m.Host.Press(KeyCode.Alpha1);
        // No Step follows this second press, so the cost must already have been taken when Press
        // returns.
        Assert.Equal(1000 - cost, me.player_box);
    }

    [Fact]
    public void Too_few_boxes_do_nothing()
    {
        var (m, panel, me) = Match();
        // One box short of the cost is the other side of the limit. A refused press must not start
        // the cool-down either, hence the check that time is still 0.
        me.player_box = m.Run(() => Scr_GameData.In!.hero_data[1].box) - 1;
        m.Host.Press(KeyCode.Alpha2);
        m.Step();
        Assert.Equal(0, me.hero!.Transform.ChildCount);
        Assert.Equal(0f, panel.ShownButtons()[1].time);
    }

    [Fact]
    public void The_hero_button_press_creates_a_hero_through_the_pointer()
    {
        var (m, panel, me) = Match();
        me.player_box = 100;
        // Clicking the centre of the button's screen rectangle takes the whole route from pointer
        // to button to hero, which a direct CreHero call would skip.
        var rect = panel.ShownButtons()[1].GetComponent<Engine.UI.Button>()!.ScreenRect;
        m.Host.ClickAt(rect.Center);
        m.Step();
        Assert.Equal(1, me.hero!.Transform.ChildCount);
        Assert.Equal("Shield", me.hero.Transform.GetChild(0).GetComponent<Hero_Control>()!.Name.Replace("Hero/", ""));
    }

    [Fact]
    public void The_24th_hero_is_the_last()
    {
        // Without a zero delay the second call in the loop would fall into kind 1's cool-down and
        // the ring would not fill.
        var (m, panel, me) = Match(s => s.SetInt("test", 1), settings: g => { foreach (var e in g.hero_data) e.delay = 0f; });
        for (int i = 0; i < 23; i++) m.Run(() => panel.CreHero(1));
        m.Step();
        Assert.Equal(23, me.hero!.Transform.ChildCount);
        m.Host.Press(KeyCode.Alpha1);
        m.Step();
        Assert.Equal(24, me.hero.Transform.ChildCount);
        Assert.Equal("24/24", panel.txt_max!.Text);
        int boxes = me.player_box;
        // With 24 heroes in the ring both the key and the direct call are refused, and neither may
        // take boxes.
        m.Host.Press(KeyCode.Alpha1);
        m.Run(() => panel.CreHero(2));
        m.Step();
        Assert.Equal(24, me.hero.Transform.ChildCount);
        Assert.Equal(boxes, me.player_box);
    }

    [Fact]
    public void Keys_follow_button_positions_and_stop_after_the_29th_or_the_end_of_the_list()
    {
        var (m, panel, _) = Match(s => s.SetInt("test", 1), settings: g =>
        {
            // 32 kinds with their own pictures, and more keys than buttons.
            var source = g.hero_data[0];
            for (int i = g.hero_data.Count; i < 32; i++)
            {
                // Each added kind needs a picture of its own, since kinds that share one are
                // merged into a single button and the list would not reach 32.
                var picture = new Sprite("extra" + i, SpriteShape.Circle, Color.Red, Vector2.One);
                g.hero_data.Add(new herogame_data { objHero = new HeroTemplate("Extra" + i, source.objHero!.Template.Build, picture), box = 1, delay = 1f });
            }
            // With 40 keys for 32 buttons, a lack of keys cannot be the reason why assignment
            // stops after index 28.
            g.KeyHero = Enumerable.Repeat(KeyCode.Q, 40).ToArray();
            g.KeyHero[0] = KeyCode.Alpha1;
        });
        var buttons = panel.ShownButtons();
        Assert.Equal(32, buttons.Length);
        Assert.Equal(KeyCode.Alpha1, buttons[0].Key);
        Assert.Equal("1", buttons[0].txt_hero!.Text);
        Assert.Equal(KeyCode.Q, buttons[28].Key);
        // Indexes 29 to 31 get neither key nor label although keys are left over. Reaching this
        // limit is normal and logs no warning, unlike a key list that is too short.
        Assert.All(buttons.Skip(29), b => Assert.Equal((KeyCode.None, ""), (b.Key, b.txt_hero!.Text)));
        Assert.DoesNotContain(m.Host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_key_list_shorter_than_the_buttons_leaves_the_rest_without_keys_and_says_so()
    {
        var (m, panel, me) = Match(s => s.SetInt("test", 1), settings: g => g.KeyHero = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3]);
        var buttons = panel.ShownButtons();
        Assert.Equal(KeyCode.Alpha3, buttons[2].Key);
        Assert.Equal((KeyCode.None, ""), (buttons[3].Key, buttons[3].txt_hero!.Text));
        // The position in the warning counts from zero: keys 0 to 2 exist, so 3 is the first
        // button left without one.
        Assert.Contains(m.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("position 3"));
        m.Host.Press(KeyCode.Alpha4);
        Assert.Equal(0, me.hero!.Transform.ChildCount);
    }

    [Fact]
    public void The_labels_follow_the_character()
    {
        var (m, panel, me) = Match();
        me.player_score = 70;
        me.player_box = 35;
        me.player_hp = me.player_hpmax / 4;
        me.player_exp = 40f;
        me.numLVUP = 3;
        m.Step();
        Assert.Equal(("70", "35", "LEVEL3", "FLOOR:1"), (panel.txt_score!.Text, panel.txt_box!.Text, panel.txtLVUP!.Text, panel.txtFLOOR!.Text));
        // The health slider shows health as a fraction of player_hpmax, here a quarter, while the
        // experience slider takes player_exp unscaled.
        Assert.Equal(0.25f, panel.slider_Hp!.Value, 3);
        Assert.Equal(40f, panel.slider_Exp!.Value);
    }

    [Fact]
    public void Skill_points_raise_levels_and_the_last_one_closes_the_choice()
    {
        var (m, panel, _) = Match(s => s.SetInt("gold", 7));
        // LEVLUP only opens the choice and adds no point: after one purchase 1 of the 2 is left.
        // The choice stays open until the count reaches 0, and buying the gem skill also raises
        // the stored gold from 7 to 8.
        panel.point = 2;
        m.Run(panel.LEVLUP);
        Assert.True(panel.paSkill!.ActiveSelf);
        Assert.True(m.Host.ClickButton("btnAtk"));
        Assert.Equal((2, 1, "LV2", "POINT : 1"), (panel.numAtk, panel.point, panel.txtLVAtk!.Text, panel.txtPoint!.Text));
        Assert.True(panel.paSkill.ActiveSelf);
        Assert.True(m.Host.ClickButton("btnGem"));
        Assert.Equal((2, 0, "LV2"), (panel.numGem, panel.point, panel.txtLVGem!.Text));
        Assert.Equal(8, m.Store.GetInt("gold"));
        Assert.Equal("8", panel.txt_gem!.Text);
        Assert.False(panel.paSkill.ActiveSelf);
    }

    /// <summary>
    /// A scan needs 20 boxes, so 19 are kept and nothing is marked, while exactly 20 are spent in
    /// full. The two marks belong to the other player's character and the computer opponent.
    /// </summary>
    [Theory]
    [InlineData(19, 19, 0)]
    [InlineData(20, 0, 2)]
    public void A_scan_for_20_boxes_marks_every_other_character_for_five_seconds(int boxes, int left, int marked)
    {
        var (m, _, me) = Match();
        var a = m.SpawnOther(m.Net.AddPlayer("a"), new Vector3(10, 0, 0));
        var b = m.SpawnOpponent(new Vector3(-10, 0, 0));
        me.player_box = boxes;
        Assert.True(m.Host.ClickButton("BtnScan"));
        Assert.Equal(left, me.player_box);
        int Marks() => m.Run(() => m.World.Objects.Count(o => o.Name == "MakeR"));
        Assert.Equal(marked, Marks());
        if (marked == 0) return;
        Assert.Contains(a.Transform.Children, c => c.Name == "MakeR");
        Assert.Contains(b.Transform.Children, c => c.Name == "MakeR");
        Assert.DoesNotContain(me.Transform.Children, c => c.Name == "MakeR");
        // The two waits enclose the five seconds: both marks are still there after 4.5 and gone
        // after 5.1.
        m.StepSeconds(4.5f);
        Assert.Equal(2, Marks());
        m.StepSeconds(0.6f);
        Assert.Equal(0, Marks());
    }
}
