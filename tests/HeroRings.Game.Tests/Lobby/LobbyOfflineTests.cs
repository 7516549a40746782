/*
 * Plays the lobby with the room client offline, mostly by clicking its controls and then comparing
 * the player store with what the screen shows. The first class uses LobbyWorld with the shipped
 * scenes: tests either wait for the start screen to lead on, or call OpenOffline to load the lobby
 * directly and run its first frame. The store is the shared ground, since first-run set-up, shop,
 * abilities and name all write there and the labels have to follow. The second class builds a
 * poorer world by hand, without the game's own assets, and checks that the lobby reports the gaps
 * and can still be left.
 */
using System.Text.RegularExpressions;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Storage;
using HeroRings.Engine.UI;
using HeroRings.Game.Assets;
using HeroRings.Game.Match;
using HeroRings.Game.Rooms.Lobby;
using HeroRings.Game.Rooms.Start;

namespace HeroRings.Game.Tests.Lobby;

/// <summary>The lobby offline, as the start screen leads into it by itself: store set-up, shop, name and play.</summary>
public class LobbyOfflineTests
{
    /// <summary>
    /// The order matters: the fresh-store test pairs these keys one by one with its list of
    /// expected values, from gold at 500 to test at 0.
    /// </summary>
    private static readonly string[] FirstRunInts = ["gold", "ver", "hero0", "hero1", "ability", "hero_atk", "hero_atkspeed", "hero_hp", "test"];
    /// <summary>
    /// Adds keys that a first run need not write, such as hero2, so that a visit which creates one
    /// of them by mistake is noticed too.
    /// </summary>
    private static readonly string[] WatchedInts = [.. FirstRunInts, "hero2", "hero3", "hero9", "score", "audio", "effect", "reward"];

    /// <summary>
    /// Reads ints and strings into one dictionary so that two visits compare in a single assertion.
    /// A missing key becomes "absent", because GetInt alone could not tell a key that was never
    /// written from one holding 0.
    /// </summary>
    private static Dictionary<string, object> Snapshot(IPlayerStore store) =>
        WatchedInts.ToDictionary(k => k, k => (object)(store.HasKey(k) ? store.GetInt(k) : "absent"))
            .Concat(new[] { "name", "server" }.ToDictionary(k => k, k => (object)(store.HasKey(k) ? store.GetString(k) : "absent")))
            .ToDictionary();

    [Fact]
    public void A_fresh_store_goes_from_the_start_screen_to_the_lobby_after_two_seconds_and_gets_the_first_run_keys()
    {
        var f = new LobbyWorld();
        f.Host.LoadScene(FrontEndAssets.StartScene);
        // At 1.9 seconds the start screen must still be up; 0.2 more makes 2.1, just past the
        // two-second wait. The single step after that gives the lobby a frame to fill its labels.
        f.Host.StepSeconds(1.9f);
        Assert.Equal(FrontEndAssets.StartScene, f.World.SceneName);
        f.Host.StepSeconds(0.2f);
        f.Host.Step();
        Assert.True(f.InLobby);
        Assert.True(f.Client.OfflineMode);

        var s = f.Store;
        Assert.Equal([500, 1, 1, 1, 1, 1, 1, 1, 0], FirstRunInts.Select(s.GetInt));
        Assert.Equal("eu", s.GetString("server"));
        Assert.Matches(new Regex("^gust[1-9][0-9]{2}$"), s.GetString("name"));
        // HasKey rather than GetInt, since a hero that is not owned must have no entry at all
        // here, not an entry of 0.
        Assert.False(s.HasKey("hero2"));
        // Offline: nothing to connect to, so neither the panel nor the region controls show.
        Assert.False(f.Shown("panel_connecting"));
        Assert.False(f.Shown("obj_server0"));
        Assert.False(f.Shown("dropboxSV"));
        Assert.Equal("500", f.Text("txt_gold"));
        Assert.Equal(s.GetString("name"), f.NameField.Text);
        Assert.Equal(f.Client.State.ToString(), f.Text("txt_status"));
    }

    [Fact]
    public void A_second_visit_changes_nothing_but_test()
    {
        var f = new LobbyWorld().OpenOffline();
        // Sets test to 1, so that its return to 0 on the next visit can be seen.
        f.Click("Test_GameALl");
        Assert.Equal(1, f.Store.GetInt("test"));
        // What a match would have changed since: the first-run grant must not come back.
        f.Store.SetInt("gold", 123);
        var before = Snapshot(f.Store);

        f.Click("btnBack");
        Assert.True(f.Host.StepUntil(() => f.InLobby, 400), "the start screen did not lead back into the lobby");
        f.Host.Step();

        var after = Snapshot(f.Store);
        Assert.Equal(0, after["test"]);
        // The reset to 0 has just been checked. Putting the old 1 back lets the comparison below
        // cover the remaining keys without an exception for this one.
        after["test"] = before["test"];
        Assert.Equal(before, after);
        Assert.Equal("123", f.Text("txt_gold"));
    }

    [Fact]
    public void The_shop_shows_every_catalogue_hero_with_its_picture_and_only_the_starting_two_owned()
    {
        var f = new LobbyWorld().OpenOffline();
        var cards = f.Cards();
        int kinds = f.Host.Run(() => HeroRings.Game.Heroes.Scr_GameData.In!.hero_data.Count);
        Assert.Equal(kinds, cards.Count);
        for (int i = 0; i < kinds; i++)
        {
            var entry = LobbyWorld.Entry(f.Host, i);
            var card = cards[i].Transform;
            Assert.Same(entry.objHero!.Picture, card.GetChild(0).GetComponent<Image>()!.Sprite);
            // The first run stores hero0 and hero1 as 1, so indexes 0 and 1 are owned. On a card,
            // child 0 is the picture and child 1 the price, which must be hidden exactly when the
            // "Owned" mark shows.
            bool owned = i < 2;
            Assert.Equal(!owned, card.GetChild(1).GameObject.ActiveSelf);
            Assert.Equal(owned, card.Find("Owned")!.GameObject.ActiveSelf);
            if (!owned) Assert.Equal(entry.gold.ToString(), card.GetChild(1).GetComponent<Label>()!.Text);
        }
    }

    /// <summary>
    /// The rows cover gold above, equal to and below the price: 500 - 300 leaves 200, 500 - 500
    /// leaves 0 and still buys, and 499 against 500 is refused with the gold untouched.
    /// </summary>
    [Theory]
    // Archer costs 300, Gunner 500.
    [InlineData(2, 500, true, 200)]
    [InlineData(3, 500, true, 0)]
    [InlineData(3, 499, false, 499)]
    public void Buying_a_hero_takes_its_price_only_when_the_gold_covers_it(int hero, int gold, bool bought, int goldAfter)
    {
        var f = new LobbyWorld().OpenOffline();
        // Set after the lobby has opened with 500. In the 499 row the purchase is refused only if
        // the click goes by the store and not by the amount seen on opening.
        f.Store.SetInt("gold", gold);
        // Guards the numbers in the rows: if a catalogue price changes, the test stops here and
        // not at a puzzling gold total.
        Assert.Equal(hero == 2 ? 300 : 500, LobbyWorld.Entry(f.Host, hero).gold);

        f.ClickCard(hero);
        f.Host.Step();

        Assert.Equal(bought ? 1 : 0, f.Store.GetInt("hero" + hero));
        Assert.Equal(goldAfter, f.Store.GetInt("gold"));
        // Refreshed either way: the label shows the store, and the card its new state.
        Assert.Equal(goldAfter.ToString(), f.Text("txt_gold"));
        Assert.Equal(bought, f.Cards()[hero].Transform.Find("Owned")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Buying_an_owned_hero_changes_nothing_and_rebuilds_nothing()
    {
        var f = new LobbyWorld().OpenOffline();
        var before = f.Cards();
        f.ClickCard(1);
        f.Host.Step();
        Assert.Equal(500, f.Store.GetInt("gold"));
        // The list must hold the same card objects as before. A rebuilt shop would have destroyed
        // them and made new ones, even if it looked the same.
        Assert.Equal(before, f.Cards());
        Assert.All(before, c => Assert.False(c.IsDestroyed));
    }

    /// <summary>
    /// A null in the second column means that nothing usable was typed, so a guest name is
    /// expected. The long row has 26 letters and keeps the first 16, up to "p".
    /// </summary>
    [Theory]
    [InlineData("Rowan", "Rowan")]
    [InlineData("  Rowan  ", "Rowan")]
    // Line breaks and direction overrides would reach every screen that shows the name.
    [InlineData("Ro\u202Ewan\n", "Rowan")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnop")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    public void Play_keeps_the_name_made_safe_or_a_fresh_guest_name_and_gives_it_to_the_room_service(string typed, string? kept)
    {
        var f = new LobbyWorld().OpenOffline();
        // Set as a stored or pasted name would arrive, past the field's own typing rules.
        f.Host.Run(() => f.NameField.SetTextWithoutNotify(typed));

        f.Click("Btn_Play");

        var name = f.Store.GetString("name");
        if (kept == null) Assert.Matches(new Regex("^gust[1-9][0-9]{2}$"), name);
        else Assert.Equal(kept, name);
        // The stored name and the one other players see must agree, whichever way the name came
        // about.
        Assert.Equal(name, f.Client.NickName);
        Assert.Equal(GameAssets.MatchScene, f.World.SceneName);
    }

    [Fact]
    public void A_typed_name_survives_the_next_visit()
    {
        var f = new LobbyWorld(standInMatch: true).OpenOffline();
        // Emptied first, because the field already holds the guest name and the typed letters have
        // to stand alone. The click then gives the field the focus that TypeText needs.
        f.Host.Run(() => f.NameField.Text = "");
        f.Host.ClickAt(f.NameField.ScreenRect.Center);
        f.Host.TypeText("Mira");
        f.Click("Btn_Play");
        Assert.Equal("Mira", f.Store.GetString("name"));

        f.Host.LoadScene(LobbyAssets.LobbyScene);
        f.Host.Step();
        Assert.Equal("Mira", f.NameField.Text);
        Assert.Equal("Mira", f.Store.GetString("name"));
    }

    [Fact]
    public void The_whole_way_from_the_start_screen_through_the_lobby_into_a_match_offline()
    {
        var f = new LobbyWorld();
        f.Host.LoadScene(FrontEndAssets.StartScene);
        Assert.True(f.Host.StepUntil(() => f.InLobby, 200));
        f.Host.Step();

        f.Click("Btn_Play");

        Assert.Equal(GameAssets.MatchScene, f.World.SceneName);
        // The scene name changes with the click, but the player's character appears some frames
        // later, so its presence is what proves that the match really started.
        Assert.True(f.Host.StepUntil(() => f.Host.Run(() => Player_Control.In) != null, 300),
            "no own character in the match: " + string.Join(" | ", f.Host.Log.Lines.TakeLast(10).Select(l => l.Text)));
        Assert.Equal(f.Store.GetString("name"), f.Client.NickName);
    }

    [Fact]
    public void The_test_button_sets_test_mode_for_the_next_match()
    {
        var f = new LobbyWorld().OpenOffline();
        Assert.Equal(0, f.Store.GetInt("test"));
        f.Click("Test_GameALl");
        Assert.Equal(1, f.Store.GetInt("test"));
    }

    [Fact]
    public void The_ability_screen_opens_over_the_lobby_and_closing_it_shows_the_gold_it_spent()
    {
        var f = new LobbyWorld().OpenOffline();
        Assert.False(f.Shown("AbilityScreen"));
        f.Click("BtnAbilities");
        Assert.True(f.Shown("AbilityScreen"));
        Assert.Equal("LEVEL 1", f.Text("txtHeroATK"));

        f.Click("btnupHero_atk");
        // One level costs 50 here: 500 becomes 450 and hero_atk goes from 1 to 2. The lobby's own
        // gold label is checked after closing, when it must have caught up with the store.
        Assert.Equal(450, f.Store.GetInt("gold"));
        Assert.Equal(2, f.Store.GetInt("hero_atk"));
        f.Click("BtnAbilityClose");

        Assert.False(f.Shown("AbilityScreen"));
        Assert.Equal("450", f.Text("txt_gold"));
    }

    [Fact]
    public void With_a_backend_configured_the_login_button_opens_the_account_form()
    {
        var f = new LobbyWorld();
        // The settings must be in place before the lobby loads. RemoveAtStart = false keeps the
        // login parts, which the lobby otherwise drops in its first frame.
        f.World.SetService(new Nimbo.NimboSettings { RemoveAtStart = false });
        f.OpenOffline();
        f.Host.Step();
        // Shown fails when no such element exists, so this also proves that the panel is still
        // there and merely hidden.
        Assert.False(f.Shown("panel_login"));

        f.Click("btnLogin");
        Assert.True(f.Shown("panel_login"));
        f.Click("BtnUserLogin");
        Assert.Equal("Enter your credentials", f.Text("registerError"));
        f.Click("BtnLoginClose");
        Assert.False(f.Shown("panel_login"));
    }

    [Fact]
    public void Without_a_backend_the_login_panel_and_manager_go_and_a_login_would_still_find_the_lobby()
    {
        var f = new LobbyWorld();
        // OpenOffline is not used because it also runs the first frame, and this test has to look
        // at the scene before that frame removes the login parts.
        f.Client.OfflineMode = true;
        f.Host.LoadScene(LobbyAssets.LobbyScene);
        // Searches the object list and skips destroyed entries, as Shown would fail on a panel
        // that is gone.
        bool Live(string name) => f.World.Objects.Any(o => !o.IsDestroyed && o.Name == name);
        Assert.True(Live("UI_Login") && Live("NimboManager"));
        f.Host.Step();
        Assert.False(Live("UI_Login") || Live("NimboManager"));

        // The login screen reaches the lobby through the hook it calls after a login.
        var hook = typeof(Nimbo.UI_Login).Assembly.GetType("Nimbo.GameHooks")!
            .GetMethod("CallLaodHero", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public)!;
        var before = f.Cards();
        Assert.True((bool)f.Host.Run(() => hook.Invoke(null, [f.World]))!);
        f.Host.Step();
        // Destroyed cards followed by the same number of live ones show that the hook rebuilt the
        // shop and did not add a second set to it.
        Assert.All(before, c => Assert.True(c.IsDestroyed));
        Assert.Equal(before.Count, f.Cards().Count);
    }
}

/// <summary>A lobby in a world that lacks what it builds on still opens, says what is missing and can be left.</summary>
public class LobbyMissingPartsTests
{
    [Theory]
    [InlineData(false, "no network service")]
    // Online, but with no game version there is nothing to connect with.
    [InlineData(true, "no game version")]
    public void Without_game_settings_the_lobby_says_what_is_missing_and_the_back_button_still_leads_out(bool network, string missing)
    {
        // GameAssets is left out on purpose, so the "GameSetting" resource cannot be found and the
        // lobby has neither a game version nor a hero catalogue.
        var catalog = new HeroRings.Engine.AssetCatalog();
        FrontEndAssets.Register(catalog);
        LobbyAssets.Register(catalog);
        var host = new TestWorld(catalog)
        {
            FrameTime = LobbyWorld.Frame,
            Configure = world => { if (network) HeroRings.Network.NetworkService.Install(world); },
        }.Build();
        // Announced before the scene loads, because loading it and the frames after it are what
        // write these errors.
        host.ExpectErrors(LobbyWorld.NoBackendError, "Resources: no resource named \"GameSetting\"", "Connect_Lobby: ");
        host.LoadScene(LobbyAssets.LobbyScene);
        host.Step(3);

        var errors = host.Log.Lines.Where(l => l.Level == HeroRings.Engine.Logging.LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Contains(errors, e => e.Contains(missing));
        Assert.Contains(errors, e => e.Contains("no game settings") && e.Contains("shop"));
        Assert.Equal(0, host.Find("contac_buyHero")!.Transform.ChildCount);
        // The first-run gold is stored and shown even without settings; the shop above is what
        // stays empty.
        Assert.Equal("500", host.FindUi<Label>("txt_gold")!.Text);
        // With no connection to wait for, the connecting panel must not stay up.
        Assert.False(host.FindUi<Panel>("panel_connecting")!.GameObject.ActiveInHierarchy);

        Assert.True(host.ClickButton("btnBack"));
        Assert.Equal(FrontEndAssets.StartScene, host.World.SceneName);
    }
}
