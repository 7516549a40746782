using HeroRings.Engine.Rendering;

namespace Nimbo;

public partial class NimboManager
{
    private const int ScreenshotDepthBits = 24;

    /// <summary>
    /// A PNG (8-bit RGB) of the current view, <paramref name="thumbnailHeight"/> pixels high and
    /// <see cref="ScreenshotWidth"/> wide. Every enabled camera on an active object, lowest depth
    /// first, draws into one off-screen target as the screen cameras draw onto the screen: the
    /// target starts with the main camera's background (black when the main camera is left out)
    /// and no camera clears it again. Cameras that draw into their own texture take part too;
    /// pass them in <paramref name="excludeCams"/> to leave them out. After each camera the
    /// pixels of the screen's rectangle (origin top left, cut to the target) are read into the
    /// picture, so a thumbnail taller than the screen keeps only its top-left, screen-sized part.
    /// </summary>
    /// <returns>
    /// The PNG file's bytes. Failures are reported as elsewhere in this client, with an error line
    /// saying why and an empty result: on a host that draws nothing (headless) there is no view
    /// to capture, and a device may refuse the target.
    /// </returns>
    /// <exception cref="ArgumentOutOfRangeException">
    /// <paramref name="thumbnailHeight"/> is below 1, or the screen's shape gives a width below 1.
    /// </exception>
    public byte[] CaptureScreenshot(int thumbnailHeight, params Camera[]? excludeCams)
    {
        int screenWidth = World.Screen.Width, screenHeight = World.Screen.Height;
        int width = ScreenshotWidth(screenWidth, screenHeight, thumbnailHeight);
        if (World.Platform.ViewCapture is not { } capture)
        {
            Log.Error("Nimbo screenshot failed: this host draws nothing (headless), so there is no view to capture");
            return [];
        }

        var cameras = CamerasByDepth();
        var drawing = cameras.Where(c => excludeCams is null || Array.IndexOf(excludeCams, c) < 0).ToList();
        var main = World.MainCamera;
        try
        {
            using var target = capture.CreateTarget(width, thumbnailHeight, ScreenshotDepthBits);
            target.Clear(main is not null && drawing.Contains(main) ? main.BackgroundColor : Color.Black);
            foreach (var camera in drawing)
            {
                target.Render(camera);
                target.ReadPixels(0, 0, screenWidth, screenHeight);
            }
            return target.EncodePng();
        }
        catch (InvalidOperationException ex)
        {
            Log.Error($"Nimbo screenshot failed: {ex.Message}");
            return [];
        }
    }

    /// <summary>
    /// The width of a screenshot <paramref name="thumbnailHeight"/> pixels high with the screen's
    /// proportions: screen width / screen height × height, to the nearest pixel, halves to even.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A size below 1, or a width that rounds to 0.</exception>
    public static int ScreenshotWidth(int screenWidth, int screenHeight, int thumbnailHeight)
    {
        if (thumbnailHeight < 1)
            throw new ArgumentOutOfRangeException(nameof(thumbnailHeight), thumbnailHeight, "a screenshot is at least 1 pixel high");
        if (screenWidth < 1 || screenHeight < 1)
            throw new ArgumentOutOfRangeException(nameof(screenWidth), $"the screen is {screenWidth}x{screenHeight} pixels, so it has no shape to keep");
        double width = Math.Round((double)screenWidth / screenHeight * thumbnailHeight);
        if (width < 1 || width > int.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(thumbnailHeight), thumbnailHeight,
                $"a {screenWidth}x{screenHeight} screen gives a screenshot {width} pixels wide at this height");
        return (int)width;
    }

    /// <summary>Enabled cameras on active objects, lowest depth first; ties in creation order.</summary>
    private List<Camera> CamerasByDepth()
    {
        var all = World.Registry<Camera>();
        var cameras = new List<Camera>(all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) cameras.Add(c);
        }
        return cameras.OrderBy(c => c.Depth).ThenBy(c => c.GameObject.CreationIndex).ToList();
    }
}
