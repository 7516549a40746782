using System.Diagnostics;
using HeroRings.Engine.Logging;

namespace HeroRings.Desktop.Platform;

/// <summary>
/// Opens web links in the user's browser through xdg-open. URLs come from the game and its servers,
/// so only absolute http(s) links are passed on, as a single argument and never through a shell.
/// </summary>
public static class UrlOpener
{
    /// <summary>An opener, or null when xdg-open is not on the PATH (the request is then only logged).</summary>
    public static Action<string>? Create(EngineLog log)
    {
        var program = FindOnPath("xdg-open");
        if (program == null)
        {
            log.Debug("xdg-open is not installed: links will only be logged");
            return null;
        }
        return url => Open(program, url, log);
    }

    /// <summary>Whether a link may be handed to the browser: absolute http or https only.</summary>
    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static void Open(string program, string url, EngineLog log)
    {
        if (!IsOpenable(url))
        {
            log.Warning($"open URL: refused \"{url}\": only absolute http and https links are opened");
            return;
        }
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(new Uri(url).AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            log.Info($"open URL: {url}");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"open URL: could not start {program} for {url}: {ex.Message}");
        }
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
