/*
 * Checks a camera capture from the outside: a probe process writes PNG files into a temporary
 * folder, and the test reads them back. The test method owns the folder, Check starts the probe
 * through RunProbe and looks at its exit code and log before it opens a picture, and AssertPicture
 * compares header fields and sample pixels. The probe's log goes into the messages for a bad exit
 * or a missing file, since the folder is gone once the test ends.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using HeroRings.Desktop.Tests.Support;
using HeroRings.Engine.Rendering;
using Raylib_cs;
using Color = HeroRings.Engine.Rendering.Color;

namespace HeroRings.Desktop.Tests.Window;

/// <summary>The backend's screenshot in a real window, taken by the capture probe in a process of its own.</summary>
[Collection(WindowCollection.Name)]
public sealed class ViewCaptureTests
{
    /// <summary>
    /// The four expected colours differ from one another by a full channel, so a sample cannot pass
    /// for the wrong one through rounding.
    /// </summary>
    private static readonly Color Sky = new(0, 0, 255);
    private static readonly Color Top = new(255, 0, 0);
    private static readonly Color Badge = new(0, 255, 0);
    private static readonly Color Nothing = new(0, 0, 0);

    [WindowFact]
    public void The_capture_is_a_png_of_the_cameras_view_without_the_excluded_ones()
    {
        var folder = Directory.CreateTempSubdirectory("herorings-capture-").FullName;
        try
        {
            Check(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Check(string folder)
    {
        var (exit, log) = RunProbe(folder);
        Assert.True(exit == 0, $"the capture probe exited {exit}:\n{log}");
        Assert.DoesNotContain("warning view capture", log);
        Assert.DoesNotContain("Nimbo screenshot failed", log);
        byte[] Picture(string name)
        {
            var path = Path.Combine(folder, name + ".png");
            Assert.True(File.Exists(path), $"no {name}.png was written:\n{log}");
            return File.ReadAllBytes(path);
        }

        // The sprite fills the view's top half; the overlay camera alone draws the badge under it.
        AssertPicture(Picture("whole"), 160, 90, (80, 20, Top), (20, 80, Sky), (80, 67, Badge));
        // The badge's pixel (80, 67) must now show the sky behind it, while the other two samples
        // stay as they were.
        AssertPicture(Picture("without-overlay"), 160, 90, (80, 20, Top), (20, 80, Sky), (80, 67, Sky));
        // Only the screen's 320 x 180 pixels are read; the rest of the picture stays black.
        AssertPicture(Picture("taller"), 640, 360, (10, 10, Top), (300, 170, Top), (600, 10, Nothing), (10, 300, Nothing));
    }

    /// <summary>The probe opens its own window: one window per process, as for the game.</summary>
    private static (int Exit, string Log) RunProbe(string folder)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The probe's assembly is looked up beside the test's own, so it has to be built into the
        // same output folder.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HeroRings.CaptureProbe.dll"));
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Both pipes are drained while the probe runs; if one filled up unread, the probe would
        // block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // Disposing a Process does not end the program behind it, so a hung probe is killed
            // with its children before the throw.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the capture probe did not exit within 60 s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static unsafe void AssertPicture(byte[] png, int width, int height, params (int X, int Y, Color Colour)[] samples)
    {
        // IHDR: width and height big-endian, then 8 bits a channel, colour type 2 (RGB).
        Assert.True(png.Length > 33 && png.AsSpan(0, 8).SequenceEqual((byte[])[137, 80, 78, 71, 13, 10, 26, 10]), "not a PNG");
        // The 8-byte signature, a 4-byte chunk length and the 4-byte type IHDR put the width at
        // byte 16, the height at 20, the bit depth at 24 and the colour type at 25.
        Assert.Equal((width, height), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        Assert.Equal((8, 2), ((int)png[24], (int)png[25]));

        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            // Coordinates count from the picture's top left, and alpha is left out of the
            // comparison.
            foreach (var (x, y, colour) in samples)
            {
                var c = Raylib.GetImageColor(image, x, y);
                Assert.True((c.R, c.G, c.B) == (colour.R, colour.G, colour.B),
                    $"pixel ({x}, {y}) of the {width}x{height} picture is {c.R},{c.G},{c.B}, not {colour.R},{colour.G},{colour.B}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
