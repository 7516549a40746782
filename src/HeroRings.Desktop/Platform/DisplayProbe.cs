using System.Runtime.InteropServices;

namespace HeroRings.Desktop.Platform;

/// <summary>
/// Checks that a window can be opened before raylib tries: raylib's InitWindow without a display
/// (no DISPLAY, or one with no server behind it) kills the process with a segfault .NET cannot catch.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a display answers; otherwise why no window can be opened.</summary>
    public static string? WhyNoDisplay()
    {
        using var connection = Connect(out var why);
        return why;
    }

    /// <summary>
    /// Opens a connection to the display and keeps it until disposed; null, with
    /// <paramref name="whyNot"/> set, when no display answers.
    /// </summary>
    /// <remarks>
    /// Hold it while raylib opens its window. An X server whose last client leaves resets itself
    /// (Xvfb does by default, and its only client may be this probe); raylib connecting during
    /// that reset fails to open the display, goes on anyway and dies on a null GL function.
    /// </remarks>
    public static DisplayConnection? Connect(out string? whyNot)
    {
        whyNot = null;
        // Only Linux needs the check: the other desktops always have their window system.
        if (!OperatingSystem.IsLinux()) return new DisplayConnection(IntPtr.Zero);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            whyNot = "no display: DISPLAY is not set (run from a desktop session, or under xvfb-run for a virtual screen; --headless runs without a window)";
            return null;
        }
        IntPtr connection = IntPtr.Zero;
        // A server still resetting after its last client left refuses connections for a moment.
        for (int attempt = 0; attempt < 5 && connection == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(200);
            try
            {
                connection = XOpenDisplay(display);
            }
            catch (DllNotFoundException)
            {
                whyNot = "no display: libX11.so.6 is not installed, so no X server can be reached";
                return null;
            }
        }
        if (connection == IntPtr.Zero)
        {
            whyNot = $"no display: no X server answers at DISPLAY={display} (is it running, and may this user connect?)";
            return null;
        }
        return new DisplayConnection(connection);
    }

    /// <summary>An open X connection (nothing off Linux); disposing closes it.</summary>
    public sealed class DisplayConnection : IDisposable
    {
        private IntPtr _handle;

        internal DisplayConnection(IntPtr handle) => _handle = handle;

        public void Dispose()
        {
            if (_handle == IntPtr.Zero) return;
            _ = XCloseDisplay(_handle);
            _handle = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
