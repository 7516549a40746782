/*
 * Covers the start screen, which waits two seconds and then enters the lobby offline unless a
 * button leads elsewhere first. FrontEndWorld builds a fresh world, OpenStart loads the scene and
 * runs its first frame, and StepTo advances to an absolute game time, so tests that measure a wait
 * first note when the screen opened or the button was pressed. Results are read from the scene
 * name, the lobby marker, the network client's offline flag, the log and platform values.
 */
using HeroRings.Engine.Input;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Storage;
using HeroRings.Game.Ads;
using HeroRings.Game.Rooms.Start;

namespace HeroRings.Game.Tests.FrontEnd;

public class StartScreenTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    // Back on the start screen after an offline session: offline again, not left half switched.
    [InlineData(false, true)]
    public void Doing_nothing_enters_the_lobby_offline_at_the_two_second_mark(bool internet, bool wasOffline)
    {
        var f = new FrontEndWorld(internet: internet);
        if (wasOffline) f.OfflineMode = true;
        // The clock is read after OpenStart has already run one frame. The margin of 0.05 s on
        // either side of two seconds, three frames of 1/60 s, leaves room for that.
        double opened = f.OpenStart().World.Time.TimeAsDouble;

        f.StepTo(opened + 1.95);
        Assert.Equal(FrontEndAssets.StartScene, f.World.SceneName);
        Assert.False(f.InLobby);

        f.StepTo(opened + 2.05);
        Assert.True(f.InLobby);
        Assert.True(f.OfflineMode);
    }

    [Fact]
    public void The_start_screen_starts_the_ads_clears_the_ads_key_and_hides_the_notice()
    {
        var store = new MemoryPlayerStore();
        // The key starts at 7 because an absent key would also read as 0 and prove nothing about
        // the clearing.
        store.SetInt("ads", 7);
        var f = new FrontEndWorld(store).OpenStart();
        f.Host.Step();

        Assert.Equal(0, store.GetInt("ads"));
        Assert.True(((HouseAds)f.World.GetService<IAdsService>()!).IsInitialized);
        Assert.False(f.Shown("panel_not_net"));
        Assert.True(f.Shown("Btn_Online"));
    }

    [Fact]
    public void The_online_button_with_internet_enters_the_lobby_online_and_stays_online()
    {
        var f = new FrontEndWorld(internet: true);
        // Offline mode is on beforehand, so the false seen after the click has to be the button's
        // doing.
        f.OfflineMode = true;
        f.OpenStart();
        f.StepTo(1.0);

        f.Click("Btn_Online");
        Assert.True(f.InLobby);
        Assert.False(f.OfflineMode);

        // Stepping past the two-second mark shows that the offline entry no longer acts once the
        // online button has led to the lobby.
        f.StepTo(3.0);
        Assert.False(f.OfflineMode);
        Assert.True(f.InLobby);
    }

    [Fact]
    public void An_online_press_in_the_frame_of_the_offline_entry_stays_online()
    {
        // Regression: the offline entry resumed after the click in that same frame and turned offline mode back on.
        var idle = new FrontEndWorld().OpenStart();
        // An untouched world counts the frames up to the offline entry. The second world has the
        // same settings and fixed frame time, so its entry falls on the same frame.
        int framesToEntry = 0;
        while (!idle.InLobby) { idle.Host.Step(); framesToEntry++; }

        // If the entry came on step 120, for example, 118 steps would run here, the press would be
        // step 119 and the release step 120.
        var f = new FrontEndWorld().OpenStart();
        // A click is a press frame then a release frame; the release lands on the entry's frame.
        f.Host.Step(framesToEntry - 2);
        f.Click("Btn_Online");

        Assert.True(f.InLobby);
        Assert.False(f.OfflineMode);
    }

    [Fact]
    public void The_online_button_without_internet_shows_the_notice_and_the_offline_entry_still_follows()
    {
        var f = new FrontEndWorld(internet: false);
        double opened = f.OpenStart().World.Time.TimeAsDouble;
        f.StepTo(opened + 0.5);

        f.Click("Btn_Online");
        Assert.True(f.Shown("panel_not_net"));
        Assert.Equal(FrontEndAssets.StartScene, f.World.SceneName);

        // The press neither cancels nor restarts the wait: the entry still comes two seconds after
        // the opening, about 1.5 s after the click.
        f.StepTo(opened + 2.05);
        Assert.True(f.InLobby);
        Assert.True(f.OfflineMode);
    }

    [Fact]
    public void The_no_internet_notice_hides_two_seconds_after_the_press()
    {
        // Without a lobby to go to the screen stays, so the notice's own timer can be watched.
        var f = new FrontEndWorld(internet: false, lobby: false);
        // The catalog lacks the lobby scene, so the offline entry ends in this error and the start
        // screen stays loaded.
        f.Host.ExpectErrors("no scene named \"room_name\"");
        f.OpenStart();
        f.Click("Btn_Online");
        // A click takes two frames, so the clock is read after it. The notice is then checked 0.1
        // s before and after its two seconds are up.
        double pressed = f.World.Time.TimeAsDouble;

        f.StepTo(pressed + 1.9);
        Assert.True(f.Shown("panel_not_net"));
        f.StepTo(pressed + 2.1);
        Assert.False(f.Shown("panel_not_net"));
        Assert.Contains(f.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no scene named \"room_name\""));
    }

    [Fact]
    public void The_offline_button_changes_nothing()
    {
        var f = new FrontEndWorld(internet: true);
        f.OpenStart();
        // Only a few frames have run by the checks, far short of the two-second entry, so any
        // change seen there would come from the button.
        f.Click("Btn_Offline");
        f.Host.Step();
        Assert.Equal(FrontEndAssets.StartScene, f.World.SceneName);
        Assert.False(f.OfflineMode);
        Assert.False(f.Shown("panel_not_net"));
    }

    [Fact]
    public void Without_network_or_ads_services_the_screen_says_so_and_still_leads_to_the_lobby()
    {
        // The OfflineMode property cannot be read in this world, because it goes through the
        // network service that is left out; the log is checked instead.
        var f = new FrontEndWorld(network: false, ads: false);
        f.Host.ExpectErrors("no network service in this world; cannot turn offline mode on");
        f.OpenStart();
        f.StepTo(2.1);

        Assert.True(f.InLobby);
        var lines = f.Host.Log.Lines;
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no ads service"));
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("no network service") && l.Text.Contains("offline mode on"));
    }

    [Theory]
    [InlineData(KeyCode.Escape, true)]
    [InlineData(KeyCode.Backspace, false)]
    [InlineData(KeyCode.Space, false)]
    public void Only_escape_quits(KeyCode key, bool quits)
    {
        var f = new FrontEndWorld().OpenStart();
        f.Host.Press(key);
        f.Host.Step();
        Assert.Equal(quits, f.Platform.QuitRequested);
    }

    [Fact]
    public void The_start_screen_turns_vertical_sync_off_and_aims_for_thirty_frames()
    {
        var f = new FrontEndWorld();
        // Both values start out different from the expected 0 and 30, so the start screen has to
        // have set them.
        f.Platform.VSyncCount = 1;
        f.Platform.TargetFrameRate = -1;
        f.OpenStart();
        Assert.Equal(0, f.Platform.VSyncCount);
        Assert.Equal(30, f.Platform.TargetFrameRate);
    }

    [Fact]
    public void A_frame_rate_set_on_the_object_is_the_one_used()
    {
        var f = new FrontEndWorld();
        // The field is set before the component joins the object, so it already holds 60 when the
        // first frame runs.
        f.Host.Run(() => f.World.CreateObject("Pacer").AddComponent(new SetTargetFrameRate { targetFrameRate = 60 }));
        f.Host.Step();
        Assert.Equal(60, f.Platform.TargetFrameRate);
        Assert.Equal(0, f.Platform.VSyncCount);
    }

    [Fact]
    public void The_dice_board_button_leaves_for_the_board_for_good_and_its_back_button_returns()
    {
        var f = new FrontEndWorld(internet: false);
        double opened = f.OpenStart().World.Time.TimeAsDouble;
        f.StepTo(opened + 1.0);

        f.Click("Btn_DiceBoard");
        f.Host.Step();
        Assert.Equal(FrontEndAssets.DiceBoardScene, f.World.SceneName);
        // The offline entry's two seconds pass on the board without taking the player to the lobby.
        f.StepTo(opened + 3.0);
        Assert.Equal(FrontEndAssets.DiceBoardScene, f.World.SceneName);

        f.Click("btn_Back");
        f.Host.Step();
        Assert.Equal(FrontEndAssets.StartScene, f.World.SceneName);
        // The reopened start screen begins a new two-second wait, so the lobby is expected two
        // seconds after the return, not after the first opening.
        double back = f.World.Time.TimeAsDouble;
        f.StepTo(back + 2.05);
        Assert.True(f.InLobby);
    }
}
