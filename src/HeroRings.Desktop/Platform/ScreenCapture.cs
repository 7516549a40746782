using System.Numerics;
using HeroRings.Desktop.Ui;
using HeroRings.Engine.Logging;
using Raylib_cs;

namespace HeroRings.Desktop.Platform;

/// <summary>
/// Screenshots asked for during a frame, saved as PNG once that frame is drawn and before it is
/// shown (after the buffer swap its contents are gone). raylib's TakeScreenshot drops the
/// directory of the path, so this reads the screen back and exports it itself.
/// </summary>
public sealed class ScreenCapture(EngineLog log)
{
    /// <summary>How long the player's confirmation stays on screen.</summary>
    public const double NoticeSeconds = 2.5;

    private readonly List<(string Path, bool Notify)> _pending = new(2);
    private string? _notice;
    private double _noticeUntil;

    /// <summary>How many captures failed to be written.</summary>
    public int Failures { get; private set; }

    /// <summary>Something written with a capture failed (its own message is logged): the run fails too.</summary>
    public void CountFailure() => Failures++;

    /// <param name="notify">Say on screen, for a moment, where it went (the player's F12).</param>
    public void Request(string path, bool notify = false)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a screenshot needs a file path", nameof(path));
        _pending.Add((Path.GetFullPath(path), notify));
    }

    /// <summary>The confirmation line on screen now, if any.</summary>
    public string? Notice => _notice != null && Raylib.GetTime() < _noticeUntil ? _notice : null;

    /// <summary>Called by the frame renderer with the finished frame still in the back buffer.</summary>
    public void SavePending()
    {
        if (_pending.Count == 0) return;
        // raylib batches drawing until the frame ends: flush it, or the read-back sees only the clear.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var (path, notify) in _pending)
            {
                bool saved = Save(image, path);
                if (notify) Confirm(saved ? "Screenshot saved: " + ShortPath(path) : "Screenshot not saved (see the log)");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            _pending.Clear();
        }
    }

    /// <summary>The path with the home folder written as ~, so the line fits a small window.</summary>
    public static string ShortPath(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? "~" + path[home.Length..]
            : path;
    }

    private void Confirm(string text)
    {
        _notice = text;
        _noticeUntil = Raylib.GetTime() + NoticeSeconds;
    }

    /// <summary>
    /// Draws the confirmation at the top of the window. Called after the frame was read back,
    /// so the line is never in the picture itself.
    /// </summary>
    public void DrawNotice()
    {
        if (Notice is not { } text) return;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        float size = MathF.Max(12f, MathF.Round(height / 36f));
        var measured = UiText.Measure(text, size);
        float pad = size * 0.6f;
        float w = MathF.Min(measured.X + 2 * pad, width - 8f), h = measured.Y + pad;
        var box = new Rectangle((width - w) * 0.5f, size, w, h);
        Raylib.DrawRectangleRounded(box, 0.3f, 6, new Color(10, 12, 18, 220));
        UiText.Draw(text, new Vector2(MathF.Max(box.X + pad, 4f), box.Y + pad * 0.5f), size, new Color(140, 230, 140, 255));
    }

    private bool Save(Image image, string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Failures++;
            log.Error($"screenshot: cannot create the folder for {path}: {ex.Message}");
            return false;
        }
        if (Raylib.ExportImage(image, path))
        {
            log.Info($"screenshot saved: {path} ({image.Width}x{image.Height})");
            return true;
        }
        Failures++;
        log.Error($"screenshot: could not write {path} (check the folder exists and is writable, and the name ends in .png)");
        return false;
    }
}
