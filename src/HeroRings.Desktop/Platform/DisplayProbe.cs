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
        // Only Linux needs the check: the other desktops always have their window system.
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "no display: DISPLAY is not set (run from a desktop session, or under xvfb-run for a virtual screen; --headless runs without a window)";
        IntPtr connection = IntPtr.Zero;
        // A busy X server can refuse one connection; ask a few times before giving up.
        for (int attempt = 0; attempt < 5 && connection == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(200);
            try
            {
                connection = XOpenDisplay(display);
            }
            catch (DllNotFoundException)
            {
                return "no display: libX11.so.6 is not installed, so no X server can be reached";
            }
        }
        if (connection == IntPtr.Zero)
            return $"no display: no X server answers at DISPLAY={display} (is it running, and may this user connect?)";
        _ = XCloseDisplay(connection);
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
