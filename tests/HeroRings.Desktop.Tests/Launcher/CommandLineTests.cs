/*
 * Pins down how command-line text becomes launch options, which combinations are refused, and
 * which exit code the launcher gives. Most tests call the parser directly and compare the returned
 * options or the message of the thrown CommandLineException; the last two go through Launcher.Run
 * with text writers in place of the console. Theory rows pack a whole argument list into one
 * string that is split at '|'.
 */
using HeroRings.CommandLine;

namespace HeroRings.Desktop.Tests.Launcher;

public sealed class CommandLineTests
{
    [Fact]
    public void No_arguments_open_the_start_screen_in_a_window_with_the_default_profile()
    {
        var o = CommandLineParser.Parse([]);
        // The two objects are different instances, so this passes only while LaunchOptions
        // compares by value. Both sides would move together if a default changed, which is why the
        // assertions below name the expected defaults outright.
        Assert.Equal(new LaunchOptions(), o);
        Assert.Equal("room_start", o.Scene);
        Assert.False(o.Headless);
        Assert.Equal("default", o.Profile);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // The values have to be legal together: --after 1 lies before --quit-after 2.5 and comes
        // with a --screenshot, and --headless is left out because --screenshot and --touch need a
        // window.
        var spaced = CommandLineParser.Parse([
            "--scene", "lobby", "--frames", "30", "--quit-after", "2.5", "--screenshot", "a.png", "--after", "1",
            "--profile", "second", "--settings", "s.json", "--touch", "--verbose", "--hidden-window"]);
        var joined = CommandLineParser.Parse([
            "--scene=lobby", "--frames=30", "--quit-after=2.5", "--screenshot=a.png", "--after=1",
            "--profile=second", "--settings=s.json", "--touch", "--verbose", "--hidden-window"]);

        // An option added to the parser is covered here only if it is put in both spellings above
        // and in this object. The numbers are parsed values, so "2.5" must come out as 2.5 and "1"
        // as a whole second.
        var expected = new LaunchOptions
        {
            Scene = "lobby",
            Frames = 30,
            QuitAfterSeconds = 2.5,
            ScreenshotPath = "a.png",
            ScreenshotAfterSeconds = 1,
            Profile = "second",
            SettingsFile = "s.json",
            Touch = true,
            Verbose = true,
            HiddenWindow = true,
        };
        Assert.Equal(expected, spaced);
        Assert.Equal(expected, joined);
    }

    /// <summary>
    /// Plain --headless is refused for want of a limit, yet the first row passes with nothing but
    /// --autoplay added. The last row puts --autoplay and its exit time before --headless, so the
    /// checks between options cannot depend on their order. A null exit time means the option was
    /// not given.
    /// </summary>
    [Theory]
    [InlineData("--headless|--autoplay", false, null)]
    [InlineData("--headless|--autoplay|--autoplay-exit-after|30|--autoplay-test-mode|--quit-after|600", true, 30.0)]
    [InlineData("--autoplay|--autoplay-exit-after=0.5|--headless|--autoplay-test-mode", true, 0.5)]
    public void Autoplay_runs_headless_and_needs_no_stop_of_its_own(string args, bool testMode, double? exitAfter)
    {
        var o = CommandLineParser.Parse(args.Split('|'));
        Assert.True(o.Headless);
        Assert.True(o.Autoplay);
        Assert.Equal(testMode, o.AutoplayTestMode);
        Assert.Equal(exitAfter, o.AutoplayExitAfterSeconds);
        Assert.Contains("--autoplay-exit-after SECONDS", CommandLineParser.Usage);
    }

    [Fact]
    public void A_repeated_option_keeps_its_last_value_and_help_wins_over_everything()
    {
        // With "a" and then "b" the result is "b": repeating an option overwrites the earlier
        // value and is no error.
        Assert.Equal("b", CommandLineParser.Parse(["--scene", "a", "--scene", "b"]).Scene);
        // Without --help this line would be refused, as --headless has no limit here, so help has
        // to be honoured ahead of the checks on combinations.
        Assert.True(CommandLineParser.Parse(["--headless", "--help"]).Help);
    }

    /// <summary>
    /// The second value is only a fragment of the message: a short one asks that the option is
    /// named, a longer one pins the reason as well. "--frames|--headless" shows that a following
    /// option is not swallowed as a value. 1e400 is too large for a double and becomes infinity,
    /// which a mere "above 0" test would let through, as NaN slips past a "not above 0" test
    /// written the wrong way round.
    /// </summary>
    [Theory]
    [InlineData("--frames|0", "--frames")]
    [InlineData("--frames|-3", "--frames")]
    [InlineData("--frames|many", "--frames")]
    [InlineData("--frames", "--frames needs")]
    [InlineData("--frames|--headless", "--frames needs")]
    [InlineData("--quit-after|0", "--quit-after")]
    [InlineData("--quit-after|NaN", "--quit-after")]
    [InlineData("--quit-after|1e400", "--quit-after")]
    [InlineData("--after|1", "--after")]
    [InlineData("--screenshot|a.png|--after|-1", "--after")]
    [InlineData("--screenshot|a.png|--after|3|--quit-after|2", "--quit-after 2 ends the run before --after 3")]
    [InlineData("--ui-layout|ui.json", "--ui-layout is written with the --screenshot, but no --screenshot PATH was given")]
    [InlineData("--screenshot|a.png|--ui-layout|", "--ui-layout needs a file path")]
    [InlineData("--scene|", "--scene")]
    [InlineData("--profile|../evil", "--profile")]
    [InlineData("--profile|con", "--profile")]
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--headless|--frames|5|--screenshot|a.png", "--screenshot needs a window")]
    [InlineData("--headless|--frames|5|--touch", "--touch needs a window")]
    [InlineData("--touch=yes", "--touch takes no value")]
    [InlineData("--fullscreen", "unknown option \"--fullscreen\"")]
    [InlineData("demo", "unexpected argument \"demo\"")]
    [InlineData("--autoplay", "--autoplay drives the game without a window, so it needs --headless")]
    [InlineData("--autoplay=yes|--headless", "--autoplay takes no value")]
    [InlineData("--headless|--frames|5|--autoplay-exit-after|10", "--autoplay-exit-after says when the autoplay leaves a match, but --autoplay was not given")]
    [InlineData("--headless|--frames|5|--autoplay-test-mode", "--autoplay-test-mode changes how the autoplay plays, but --autoplay was not given")]
    [InlineData("--headless|--autoplay|--autoplay-exit-after|0", "--autoplay-exit-after: \"0\" is not a number of seconds above 0")]
    [InlineData("--headless|--autoplay|--autoplay-exit-after", "--autoplay-exit-after needs")]
    [InlineData("--headless|--autoplay|--autoplay-test-mode=on", "--autoplay-test-mode takes no value")]
    [InlineData("--keep-running", "--keep-running keeps the window open after the --screenshot, but no --screenshot PATH was given")]
    [InlineData("--scene|--nowhere", "--scene needs a scene name after it, not the option \"--nowhere\"")]
    [InlineData("--hedless", "unknown option \"--hedless\" (did you mean --headless?)")]
    public void A_bad_command_line_is_an_error_naming_the_argument(string args, string expected)
    {
        // Split keeps empty pieces, so "--scene|" becomes "--scene" followed by an empty argument.
        // Assert.Throws accepts exactly this exception type, so a FormatException escaping from
        // number parsing would fail the row.
        var ex = Assert.Throws<CommandLineException>(() => CommandLineParser.Parse(args.Split('|')));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void The_launcher_answers_a_bad_command_line_with_exit_code_2_and_help_with_0()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // A bad command line is explained on stderr, with a pointer to --help, while requested
        // help goes to stdout.
        Assert.Equal(2, HeroRings.Launcher.Run(["--frames", "x"], stdout, stderr));
        Assert.Contains("--frames", stderr.ToString());
        Assert.Contains("--help", stderr.ToString());

        Assert.Equal(0, HeroRings.Launcher.Run(["--help"], stdout, stderr));
        Assert.Contains("--quit-after SECONDS", stdout.ToString());
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_list_of_scenes()
    {
        var stderr = new StringWriter();
        // An empty settings file of its own keeps the result independent of settings on the
        // machine running the test; the GUID keeps parallel runs from sharing the file.
        var settings = Path.Combine(Path.GetTempPath(), $"herorings-no-settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(settings, "{}");
        try
        {
            // The parser takes scene names it does not know, such as "a" and "b" above, so this
            // refusal comes from the launcher. The rest of the command line is valid, which leaves
            // the scene as the reason for code 2.
            Assert.Equal(2, HeroRings.Launcher.Run(["--scene", "nowhere", "--headless", "--frames", "1", "--settings", settings], TextWriter.Null, stderr));
            Assert.Contains("no scene named \"nowhere\"", stderr.ToString());
            Assert.Contains("demo", stderr.ToString());
        }
        finally
        {
            File.Delete(settings);
        }
    }
}
