/*
 * Exercises the sound, effects and rating buttons of the start screen against a player store and
 * platform values that the tests can read. The toggles keep their choice as an integer under
 * "audio" or "effect", where 0 means on, and show it through a pair of strips; the sound toggle
 * also sets the master volume. A restart is played by building a second world over the same store.
 * The rating tests choose the platform or the store settings and read which addresses were opened.
 */
using HeroRings.Engine.Logging;
using HeroRings.Engine.Platform;
using HeroRings.Engine.Storage;
using HeroRings.Game.Rooms.Settings;

namespace HeroRings.Game.Tests.FrontEnd;

public class SettingsControlTests
{
    /// <summary>
    /// A value of 0 is not written, so the rows with 0 cover a key that is absent rather than one
    /// stored as 0.
    /// </summary>
    private static MemoryPlayerStore StoreWith(string key, int value)
    {
        var store = new MemoryPlayerStore();
        if (value != 0) store.SetInt(key, value);
        return store;
    }

    [Theory]
    [InlineData(0, false, 1f)]
    [InlineData(1, true, 0f)]
    // Any value but 0 counts as muted.
    [InlineData(5, true, 0f)]
    public void The_sound_toggle_applies_the_stored_choice_when_it_starts(int audio, bool indicator, float volume)
    {
        var f = new FrontEndWorld(StoreWith("audio", audio));
        // Half volume matches neither expected result, so the check shows that the toggle's start
        // set the volume, to 1 as well as to 0.
        f.Platform.MasterVolume = 0.5f;
        f.OpenStart();
        Assert.Equal(indicator, f.Shown("SoundMuted"));
        Assert.Equal(volume, f.Platform.MasterVolume);
    }

    [Fact]
    public void Muting_survives_a_restart_and_unmuting_brings_the_sound_back()
    {
        var store = new MemoryPlayerStore();
        var first = new FrontEndWorld(store).OpenStart();
        first.Click("BtnSound");
        Assert.Equal(1, store.GetInt("audio"));
        Assert.Equal(0f, first.Platform.MasterVolume);
        Assert.True(first.Shown("SoundMuted"));

        // The second world gets the same store but a platform of its own, so the muted state has
        // to come from the stored 1.
        var restarted = new FrontEndWorld(store).OpenStart();
        Assert.Equal(0f, restarted.Platform.MasterVolume);
        Assert.True(restarted.Shown("SoundMuted"));

        restarted.Click("BtnSound");
        Assert.Equal(0, store.GetInt("audio"));
        Assert.Equal(1f, restarted.Platform.MasterVolume);
        Assert.False(restarted.Shown("SoundMuted"));
    }

    [Theory]
    [InlineData("BtnSound", "SoundMuted")]
    [InlineData("BtnEffect", "EffectsOff")]
    public void A_toggle_always_shows_its_state_on_or_off(string toggle, string offStrip)
    {
        var f = new FrontEndWorld(new MemoryPlayerStore()).OpenStart();
        f.Host.Step();
        // Comparing the two strips as one pair also fails when both of them show or neither does.
        Assert.Equal((true, false), (f.Shown(offStrip + "On"), f.Shown(offStrip)));
        Assert.Equal("ON", f.Text(offStrip + "OnText"));
        f.Click(toggle);
        f.Host.Step();
        Assert.Equal((false, true), (f.Shown(offStrip + "On"), f.Shown(offStrip)));
        f.Click(toggle);
        f.Host.Step();
        Assert.Equal((true, false), (f.Shown(offStrip + "On"), f.Shown(offStrip)));
    }

    [Fact]
    public void A_screen_without_the_sound_toggle_leaves_the_volume_alone()
    {
        // A stored 1 would mute the start screen. The panel scene has no sound toggle to apply it,
        // so the volume stays at 0.5.
        var f = new FrontEndWorld(StoreWith("audio", 1));
        f.Platform.MasterVolume = 0.5f;
        f.OpenPanel();
        Assert.Equal(0.5f, f.Platform.MasterVolume);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_effects_toggle_shows_the_stored_choice_and_flips_it(int effect, bool offAtStart)
    {
        var store = StoreWith("effect", effect);
        var f = new FrontEndWorld(store).OpenStart();
        Assert.Equal(offAtStart, f.Shown("EffectsOff"));

        f.Click("BtnEffect");
        // The key holds 1 for effects off, so a click turns 0 into 1 and 1 into 0.
        Assert.Equal(offAtStart ? 0 : 1, store.GetInt("effect"));
        Assert.Equal(!offAtStart, f.Shown("EffectsOff"));

        var restarted = new FrontEndWorld(store).OpenStart();
        Assert.Equal(!offAtStart, restarted.Shown("EffectsOff"));
    }

    [Fact]
    public void The_effects_toggle_leaves_the_sound_alone_and_the_sound_toggle_the_effects()
    {
        var store = new MemoryPlayerStore();
        var f = new FrontEndWorld(store).OpenStart();
        f.Click("BtnEffect");
        Assert.Equal(1f, f.Platform.MasterVolume);
        // HasKey is asked because GetInt would read 0 both for an untouched key and for one
        // written as 0.
        Assert.False(store.HasKey("audio"));
        f.Click("BtnSound");
        Assert.Equal(1, store.GetInt("effect"));
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "https://apps.example.com/WebObjects/MZStore.woa/wa/viewSoftware?id=1234567&mt=8")]
    [InlineData(RuntimePlatform.Android, "https://play.example.com/store/apps/details?id=com.example.herorings")]
    [InlineData(RuntimePlatform.LinuxPlayer, "https://play.example.com/store/apps/details?id=com.example.herorings")]
    [InlineData(RuntimePlatform.OSXPlayer, "https://play.example.com/store/apps/details?id=com.example.herorings")]
    [InlineData(RuntimePlatform.WebGLPlayer, "https://play.example.com/store/apps/details?id=com.example.herorings")]
    public void The_rating_button_opens_the_store_page_of_the_platform(RuntimePlatform platform, string url)
    {
        // Only the iPhone row leads to the iOS address; desktop and web players share the Android
        // one. Hosts and ids come from FrontEndWorld.Stores, which is used when no settings are
        // passed.
        var f = new FrontEndWorld(platform: platform).OpenStart();
        f.Click("BtnRate");
        Assert.Equal([url], f.Platform.OpenedUrls);
    }

    /// <summary>
    /// The rows try a host with a path and query, an empty one, one with a port and one with user
    /// info. The setting has to be a host alone, since the rest of the address is built around it.
    /// </summary>
    [Theory]
    [InlineData("evil.example.com/x?id=", "AndroidHost")]
    [InlineData("", "AndroidHost")]
    [InlineData("play.example.com:8443", "AndroidHost")]
    [InlineData("user@play.example.com", "AndroidHost")]
    public void A_rating_button_with_a_bad_store_setting_opens_nothing_and_names_the_field(string androidHost, string field)
    {
        var f = new FrontEndWorld(stores: FrontEndWorld.Stores with { AndroidHost = androidHost }).OpenStart();
        f.Host.ExpectErrors("Scr_Rate: cannot open the store page");
        f.Click("BtnRate");
        Assert.Empty(f.Platform.OpenedUrls);
        Assert.Contains(f.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Scr_Rate") && l.Text.Contains(field));
    }
}
