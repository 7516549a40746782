/*
 * Checks an autoplay run from two sides: one test starts the game process and reads its exit code
 * and standard output, the other feeds lines straight into the counter that sorts error lines. The
 * process test writes a settings file first, because the settings decide whether the backend's
 * error line appears, and then holds the log against that choice. The counter test needs no
 * process, only a StringWriter behind the counter.
 */
using HeroRings.Autoplay;
using HeroRings.Desktop.Tests.Support;

namespace HeroRings.Desktop.Tests.Autoplay;

/// <summary>The executable with --autoplay, run as a user would: its log, and an exit code that tells whether errors were logged.</summary>
public sealed class LauncherAutoplayTests
{
    [Theory]
    // Without a backend app id the lobby's backend manager writes its error line on each visit:
    // that one is explained by the settings and reported apart; it does not fail the run.
    [InlineData(false)]
    [InlineData(true)]
    public void An_offline_autoplay_run_plays_leaves_and_reports_its_error_lines(bool quietBackend)
    {
        using var game = new GameProcess();
        var settings = Path.Combine(game.Folder, "settings.json");
        // With "{}" the missing-id line must appear; with an id, a secret and a URL that takes
        // connections but never answers, it must not. The $$ raw string leaves single braces as
        // JSON and fills in only the double-braced URL.
        File.WriteAllText(settings, quietBackend
            ? $$"""{ "backend": { "appId": "autoplay", "appSecret": "autoplay", "urlRootProduction": "{{SilentServer.Url}}" } }"""
            : "{}");

        var result = game.Run("--headless", "--autoplay", "--autoplay-test-mode", "--autoplay-exit-after", "15", "--quit-after", "45",
            "--settings", settings, "--profile", "auto");

        Assert.True(result.ExitCode == 0, result.ToString());
        var lines = result.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var errors = lines.Where(l => l.StartsWith("[game] error ", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list too, so it is the next assertion that ties the
        // presence of errors to the settings.
        Assert.All(errors, l => Assert.Equal("[game] error Nimbo initialization failed: missing App Id or Secret Key", l));
        Assert.Equal(quietBackend, errors.Count == 0);
        Assert.Contains("0 error lines", result.Stdout);
        Assert.Equal(!quietBackend, result.Stdout.Contains($"(and {errors.Count} of the backend's", StringComparison.Ordinal));
        foreach (var phase in new[] { "autoplay: start", "autoplay: lobby", "autoplay: match", "autoplay: play" })
            Assert.Contains(lines, l => l.EndsWith(phase, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("autoplay: exit (", StringComparison.Ordinal));
        // One lobby line comes before the match; only a second one proves that leaving it led back
        // there.
        Assert.True(lines.Count(l => l.EndsWith("autoplay: lobby", StringComparison.Ordinal)) >= 2, "back in the lobby after the exit:\n" + result);
    }

    [Fact]
    public void The_counter_tells_explained_error_lines_from_the_rest_and_passes_every_line_on()
    {
        var inner = new StringWriter();
        var counter = new ErrorLineCounter(inner, "[game] ", ["known failure"]);
        string[] lines =
        [
            "[game] error known failure",
            "[game] error known failure, and more",
            "[game] warning known failure",
            "[game] error something else",
            "[other] error something else",
            "[game] info error in the text",
        ];
        foreach (var line in lines) counter.WriteLine(line);
        // An explained text has to match whole: "known failure, and more" counts as an ordinary
        // error beside "something else", which makes two. The warning, the other prefix and the
        // info line that merely contains "error" count as neither.
        Assert.Equal(1, counter.ExplainedErrors);
        Assert.Equal(2, counter.Errors);
        Assert.Equal(string.Join("\n", lines), inner.ToString().ReplaceLineEndings("\n").TrimEnd('\n'));
    }
}
