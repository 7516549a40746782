/*
 * Checks how the manager sizes a screenshot and which camera calls it makes, with no real drawing.
 * The size tests call the static width calculation directly. The capture tests build a ClientWorld
 * with null settings: one leaves the host without a view and expects an empty result plus a logged
 * reason, the other plugs in RecordingCapture, whose target appends its calls to one shared list.
 * That list is compared as a whole, so a missing, extra or reordered call fails the test.
 */
using HeroRings.Backend.Tests.Support;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Rendering;
using Nimbo;

namespace HeroRings.Backend.Tests.Client;

/// <summary>The screenshot's size and camera pass, headless; the pixels themselves are checked in a real window by the desktop tests.</summary>
public sealed class ScreenshotTests
{
    /// <summary>
    /// The expected width is screenWidth * height / screenHeight, rounded: 1280 * 90 / 720 = 160.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 90, 160)]
    [InlineData(1280, 720, 100, 178)] // 177.8
    [InlineData(720, 1280, 128, 72)] // portrait
    [InlineData(1000, 800, 2, 2)] // 2.5: a half goes to the even neighbour
    [InlineData(1000, 800, 6, 8)] // 7.5
    public void The_width_keeps_the_screen_shape_to_the_nearest_pixel(int screenWidth, int screenHeight, int height, int width)
    {
        Assert.Equal(width, NimboManager.ScreenshotWidth(screenWidth, screenHeight, height));
    }

    /// <summary>
    /// Height 0 gives width 0, a screen height of 0 leaves no ratio to scale by, and 1 * 100 / 1000
    /// = 0.1 rounds to 0.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(1280, 0, 90)]
    [InlineData(1, 1000, 100)] // 0.1 pixels wide
    public void Sizes_that_leave_no_picture_are_refused(int screenWidth, int screenHeight, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => NimboManager.ScreenshotWidth(screenWidth, screenHeight, height));
    }

    [Fact]
    public void Headless_there_is_no_view_so_the_capture_is_empty_and_says_why()
    {
        var client = new ClientWorld(settings: null);
        client.Host.ExpectErrors("Nimbo screenshot failed: this host draws nothing");

        // The failure comes back as an empty array and a log line, not as an exception, so a
        // caller has to check the length.
        var png = client.Run(() => client.Manager!.CaptureScreenshot(90));

        Assert.Empty(png);
        Assert.Contains("Nimbo screenshot failed: this host draws nothing (headless), so there is no view to capture",
            client.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Enabled_cameras_that_are_not_excluded_draw_by_depth_each_followed_by_a_read_of_the_screen()
    {
        var client = new ClientWorld(settings: null);
        var capture = new RecordingCapture();
        var world = client.Host.World;
        world.Platform.ViewCapture = capture;
        world.Screen.Width = 800;
        world.Screen.Height = 600;
        // The cameras are created out of depth order, so a capture that drew them in creation
        // order would fail. Three of them must be left out, each for a different reason: passed as
        // excluded, component disabled, object inactive.
        var cameras = client.Run(() => new
        {
            Main = AddCamera(client, "main", 0, main: true),
            Overlay = AddCamera(client, "overlay", 5),
            Back = AddCamera(client, "back", -1),
            Excluded = AddCamera(client, "excluded", 1),
            Disabled = AddCamera(client, "disabled", 2, enabled: false),
            Hidden = AddCamera(client, "hidden", 3, active: false),
        });

        var png = client.Run(() => client.Manager!.CaptureScreenshot(150, cameras.Excluded));

        Assert.Equal(RecordingCapture.Png, png);
        // The read covers the 800x600 screen although the target is smaller: its width is 800 *
        // 150 / 600 = 200.
        string read = "read 0,0 800x600";
        Assert.Equal(["target 200x150 depth 24", "clear 200,10,10", "render back", read, "render main", read, "render overlay", read, "png", "free"],
            capture.Calls);

        // Leaving the main camera out leaves its background out too.
        capture.Calls.Clear();
        // The cameras share one background colour, so a clear to 0,0,0 shows that the colour is
        // taken from the main camera alone. The camera excluded before is drawn now, so an
        // exclusion lasts for one call.
        client.Run(() => client.Manager!.CaptureScreenshot(150, cameras.Main, cameras.Back));
        Assert.Equal(["target 200x150 depth 24", "clear 0,0,0", "render excluded", read, "render overlay", read, "png", "free"], capture.Calls);
    }

    /// <summary>
    /// The object is deactivated last, after the camera is fully set up; the camera component
    /// itself stays enabled in that case.
    /// </summary>
    private static Camera AddCamera(ClientWorld client, string name, float depth, bool main = false, bool enabled = true, bool active = true)
    {
        var obj = client.Host.World.CreateObject(name);
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        camera.IsMain = main;
        camera.Enabled = enabled;
        camera.BackgroundColor = new Color(200, 10, 10);
        obj.SetActive(active);
        return camera;
    }

    /// <summary>Writes down what the manager asks of the host, in order.</summary>
    private sealed class RecordingCapture : IViewCapture
    {
        /// <summary>
        /// A marker compared with the manager's result, to show that the encoded bytes are handed
        /// on unchanged.
        /// </summary>
        public static readonly byte[] Png = [137, 80, 78, 71];

        public List<string> Calls { get; } = new();

        public IViewCaptureTarget CreateTarget(int width, int height, int depthBits)
        {
            Calls.Add($"target {width}x{height} depth {depthBits}");
            return new Target(this, width, height, depthBits);
        }

        /// <summary>
        /// Writes to the list of the capture that made it, so target creation and drawing calls end
        /// up in one sequence.
        /// </summary>
        private sealed class Target(RecordingCapture capture, int width, int height, int depthBits) : IViewCaptureTarget
        {
            public int Width => width;
            public int Height => height;
            public int DepthBits => depthBits;
            public void Clear(Color color) => capture.Calls.Add($"clear {color.R},{color.G},{color.B}");
            public void Render(Camera camera) => capture.Calls.Add($"render {camera.GameObject.Name}");
            public void ReadPixels(int x, int y, int w, int h) => capture.Calls.Add($"read {x},{y} {w}x{h}");
            public byte[] EncodePng()
            {
                capture.Calls.Add("png");
                return Png;
            }
            /// <summary>
            /// Recorded so that the tests can require the release to come last, after the encoding.
            /// </summary>
            public void Dispose() => capture.Calls.Add("free");
        }
    }
}
