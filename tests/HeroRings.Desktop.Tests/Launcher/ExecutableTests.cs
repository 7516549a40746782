/*
 * Starts the game as a separate process and judges it by its exit code, its output and the files
 * it leaves behind. Each test owns a GameProcess, whose folder holds the settings, data and logs
 * of that run, and disposes it at the end. A completed run gives 0, bad arguments or settings give
 * 2, and a window that cannot be opened gives 1.
 */
using HeroRings.Desktop.Tests.Support;

namespace HeroRings.Desktop.Tests.Launcher;

/// <summary>The built executable, run as a user would.</summary>
public sealed class ExecutableTests
{
    /// <summary>
    /// Half a second must give 30 frames, so headless time advances by a sixtieth of a second per
    /// frame. With both limits the earlier one wins: 10 frames come long before 5 seconds, which
    /// would be 300 frames.
    /// </summary>
    [Theory]
    [InlineData("--frames|120", 120)]
    [InlineData("--quit-after|0.5", 30)]
    [InlineData("--frames|10|--quit-after|5", 10)]
    public void Headless_run_steps_the_demo_as_long_as_asked_and_exits_cleanly(string limits, int frames)
    {
        using var game = new GameProcess();
        var result = game.Run(["--headless", .. limits.Split('|')]);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains($"stepped {frames} frames", result.Stdout);
        // The player store was made under the test's data folder, not the user's.
        Assert.True(File.Exists(Path.Combine(game.Folder, "data", "HeroRings", "profiles", "default", "store.db")), result.ToString());
    }

    [Fact]
    public void Bad_arguments_and_settings_exit_with_code_2_and_say_what_was_wrong()
    {
        using var game = new GameProcess();
        var bad = game.Run("--frames", "many");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--frames", bad.Stderr);

        var settings = Path.Combine(game.Folder, "settings.json");
        // The misspelt key must be refused and reported by its full path, "display.widht", rather
        // than silently ignored.
        File.WriteAllText(settings, """{ "display": { "widht": 800 } }""");
        // These arguments are valid by themselves, so code 2 here comes from the settings file.
        var badSettings = game.Run("--headless", "--frames", "1", "--settings", settings);
        Assert.Equal(2, badSettings.ExitCode);
        Assert.Contains("display.widht", badSettings.Stderr);
    }

    [Fact]
    public void The_log_goes_to_the_file_the_settings_name()
    {
        using var game = new GameProcess();
        var log = Path.Combine(game.Folder, "logs", "game.log");
        // No --settings is passed below, so the game has to find this file on its own in the
        // config folder.
        var settings = Path.Combine(game.Folder, "config", "HeroRings", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        // Backslashes are doubled because JSON would read those of a Windows path as escapes.
        File.WriteAllText(settings, $$"""{ "log": "{{log.Replace("\\", "\\\\")}}" }""");

        var result = game.Run("--headless", "--frames", "5", "--verbose");

        Assert.True(result.ExitCode == 0, result.ToString());
        // The log moves to the file and is not written to both places: the "stepped" line must be
        // missing here and present there.
        Assert.DoesNotContain("stepped", result.Stdout);
        Assert.Contains("stepped 5 frames", File.ReadAllText(log));
    }

    /// <summary>
    /// The second row keeps the backend in use with "removeAtStart": false and an address on this
    /// machine. Pacing may only change how long the run takes: both rows must still step 30 frames
    /// for half a second.
    /// </summary>
    [Theory]
    [InlineData("{}", false)]
    [InlineData("""{ "backend": { "removeAtStart": false, "appId": "a", "appSecret": "s", "urlRootProduction": "http://127.0.0.1:1/", "requestTimeoutSeconds": 1 } }""", true)]
    public void A_headless_run_keeps_to_the_wall_clock_when_the_backend_is_in_use(string settingsJson, bool paced)
    {
        using var game = new GameProcess();
        var settings = Path.Combine(game.Folder, "settings.json");
        File.WriteAllText(settings, settingsJson);
        var result = game.Run("--headless", "--quit-after", "0.5", "--settings", settings);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal(paced, result.Stdout.Contains("headless: frames keep to the wall clock", StringComparison.Ordinal));
        Assert.Contains("stepped 30 frames", result.Stdout);
    }

    /// <summary>
    /// A limit of 100000 seconds, or none at all for the autoplay, means the run will not end by
    /// itself while the test waits. The last value is a line written on the way out, and it differs
    /// because the autoplay closes with its own summary.
    /// </summary>
    [Theory]
    [InlineData("--headless|--quit-after|100000", GameProcess.SIGTERM, "stepped ")]
    [InlineData("--headless|--quit-after|100000", GameProcess.SIGINT, "stepped ")]
    [InlineData("--headless|--autoplay", GameProcess.SIGTERM, "autoplay: done: ")]
    public void A_signal_stops_the_game_cleanly_with_its_closing_lines(string args, int signal, string closing)
    {
        using var game = new GameProcess();
        var result = game.RunAndSignal("headless: scene", signal, args.Split('|'));

        // Killed by the signal, the exit code would be 128 + the signal and the closing lines missing.
        Assert.True(result.ExitCode is 0 or 1, result.ToString());
        // The log must name the signal that was sent, so handling both under one name would fail a
        // row.
        Assert.Contains($"stopping: {(signal == GameProcess.SIGTERM ? "SIGTERM" : "SIGINT")} received", result.Stdout);
        Assert.Contains(closing, result.Stdout);
    }

    [Fact]
    public void Version_and_help_answer_with_exit_code_0()
    {
        using var game = new GameProcess();
        var version = game.Run("--version");
        Assert.True(version.ExitCode == 0, version.ToString());
        Assert.StartsWith("HeroRings ", version.Stdout);

        var help = game.Run("--help");
        Assert.True(help.ExitCode == 0, help.ToString());
        Assert.Contains("projectile_demo", help.Stdout);
        Assert.Contains("--keep-running", help.Stdout);
    }

    /// <summary>
    /// A DISPLAY that is set but leads nowhere must end the same way as one given as null, so
    /// checking only that the variable exists is not enough.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":4099")]
    public void Without_a_display_the_window_is_not_attempted_and_the_reason_is_given(string? display)
    {
        // raylib would end the process with a segfault here; the host must refuse first.
        using var game = new GameProcess();
        // Leaving out --headless is what makes the run ask for a window. The arguments are valid,
        // hence code 1 and not 2.
        var result = game.Run(new Dictionary<string, string?> { ["DISPLAY"] = display }, "--frames", "3");

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("cannot open the window: no display", result.Stderr);
    }
}
