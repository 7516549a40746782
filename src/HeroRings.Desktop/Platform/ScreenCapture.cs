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
    private readonly List<string> _pending = new(2);

    /// <summary>How many captures failed to be written.</summary>
    public int Failures { get; private set; }

    public void Request(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a screenshot needs a file path", nameof(path));
        _pending.Add(Path.GetFullPath(path));
    }

    /// <summary>Called by the frame renderer with the finished frame still in the back buffer.</summary>
    public void SavePending()
    {
        if (_pending.Count == 0) return;
        // raylib batches drawing until the frame ends: flush it, or the read-back sees only the clear.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _pending) Save(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
            _pending.Clear();
        }
    }

    private void Save(Image image, string path)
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
            return;
        }
        if (Raylib.ExportImage(image, path))
        {
            log.Info($"screenshot saved: {path} ({image.Width}x{image.Height})");
        }
        else
        {
            Failures++;
            log.Error($"screenshot: could not write {path} (check the folder exists and is writable, and the name ends in .png)");
        }
    }
}
