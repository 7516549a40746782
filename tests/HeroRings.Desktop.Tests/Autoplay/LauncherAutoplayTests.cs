using HeroRings.Desktop.Tests.Support;

namespace HeroRings.Desktop.Tests.Autoplay;

/// <summary>The executable with --autoplay, run as a user would: its log, and an exit code that tells whether errors were logged.</summary>
public sealed class LauncherAutoplayTests
{
    [Theory]
    // Without a backend app id the lobby's backend manager writes an error line on each visit.
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void An_offline_autoplay_run_plays_leaves_and_exits_by_whether_error_lines_were_written(bool quietBackend, int exitCode)
    {
        using var game = new GameProcess();
        var settings = Path.Combine(game.Folder, "settings.json");
        File.WriteAllText(settings, quietBackend
            ? $$"""{ "backend": { "appId": "autoplay", "appSecret": "autoplay", "urlRootProduction": "{{SilentServer.Url}}" } }"""
            : "{}");

        var result = game.Run("--headless", "--autoplay", "--autoplay-test-mode", "--autoplay-exit-after", "15", "--quit-after", "45",
            "--settings", settings, "--profile", "auto");

        Assert.True(result.ExitCode == exitCode, result.ToString());
        var lines = result.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int errors = lines.Count(l => l.StartsWith("[game] error ", StringComparison.Ordinal));
        Assert.Equal(exitCode == 0, errors == 0);
        Assert.Contains($"{errors} error lines", result.Stdout);
        foreach (var phase in new[] { "autoplay: start", "autoplay: lobby", "autoplay: match", "autoplay: play" })
            Assert.Contains(lines, l => l.EndsWith(phase, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("autoplay: exit (", StringComparison.Ordinal));
        Assert.True(lines.Count(l => l.EndsWith("autoplay: lobby", StringComparison.Ordinal)) >= 2, "back in the lobby after the exit:\n" + result);
    }
}
