using System.Diagnostics;

namespace HeroRings.Desktop.Tests.Support;

/// <summary>
/// An Xvfb of the test's own that exits as soon as its last client leaves, so any moment in which
/// the game holds no connection to it is fatal instead of rare. Xvfb picks a free display itself.
/// </summary>
public sealed class PrivateXServer : IDisposable
{
    private readonly Process _process;

    public PrivateXServer()
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: the display number chosen is written to stdout once the server accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-terminate", "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        var stderr = _process.StandardError.ReadToEndAsync();
        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
        {
            Dispose();
            throw new InvalidOperationException($"Xvfb named no display within 30 s: {stderr.Result}");
        }
        Display = $":{number}";
    }

    /// <summary>The value of DISPLAY that reaches this server.</summary>
    public string Display { get; }

    /// <summary>Whether the server has ended (it does once its last client leaves) within <paramref name="wait"/>.</summary>
    public bool EndsWithin(TimeSpan wait) => _process.WaitForExit(wait);

    /// <summary>Why a test needing its own Xvfb cannot run here, or null when it can.</summary>
    internal static string? SkipReason()
    {
        if (!OperatingSystem.IsLinux()) return "needs Xvfb, which only Linux has";
        bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb")));
        // CI installs Xvfb for the window tests, so there a missing one is a failure to see.
        return found || Environment.GetEnvironmentVariable("CI") == "true" ? null : "needs Xvfb on PATH";
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}

/// <summary>A test that starts its own Xvfb (<see cref="PrivateXServer"/>); skipped, saying why, without one.</summary>
public sealed class PrivateXServerFactAttribute : FactAttribute
{
    public PrivateXServerFactAttribute() => Skip = PrivateXServer.SkipReason();
}
