using System.Diagnostics;
using HeroRings.Desktop.Audio;
using HeroRings.Desktop.Input;
using HeroRings.Desktop.Platform;
using HeroRings.Desktop.Rendering;
using HeroRings.Desktop.Ui;
using HeroRings.Engine;
using HeroRings.Engine.Input;
using HeroRings.Engine.Platform;
using Raylib_cs;

namespace HeroRings.Desktop;

/// <summary>
/// Runs a world in a native window with real time: each frame it reads the window's state (size,
/// focus) and input, steps the world by the real time since the last frame, and draws in the
/// world's draw hook (<see cref="FrameRenderer"/>). Everything raylib is touched on the thread
/// that calls <see cref="Run"/>, as raylib requires.
/// </summary>
public sealed class DesktopHost
{
    private readonly World _world;
    private readonly DesktopHostOptions _options;
    private readonly DesktopInput _input = new();
    private int _appliedTargetFrameRate = int.MinValue;
    private int _appliedVSyncCount = int.MinValue;
    private readonly WindowActivity _activity;

    public DesktopHost(World world, DesktopHostOptions options)
    {
        _world = world;
        _options = options;
        _activity = new WindowActivity(world, DesktopInput.DrainQueues);
    }

    /// <summary>Frames stepped by the last <see cref="Run"/>.</summary>
    public long FramesRun { get; private set; }

    /// <summary>
    /// Opens the window and runs until it is closed, the game quits, or a configured limit is
    /// reached. Returns 0, or 1 when a screenshot asked for was not saved.
    /// </summary>
    /// <exception cref="NoDisplayException">There is no display to open a window on.</exception>
    public int Run()
    {
        // The probe's connection stays open until raylib has its own (see DisplayProbe.Connect).
        using (var display = DisplayProbe.Connect(out var why) ?? throw new NoDisplayException(why!))
        {
            Raylib.SetTraceLogLevel(_options.VerboseRaylib ? TraceLogLevel.Info : TraceLogLevel.Error);
            var flags = ConfigFlags.ResizableWindow;
            if (_world.Platform.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
            if (_options.HiddenWindow) flags |= ConfigFlags.HiddenWindow;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        }
        if (!Raylib.IsWindowReady()) throw new NoDisplayException("the window could not be created (see raylib's message above)");

        var capture = new ScreenCapture(_world.Log);
        var renderer = new FrameRenderer(_world, capture);
        var audio = new DesktopAudio(_world.Log);
        try
        {
            // Escape belongs to the game (back / quit dialogs); only the close button and the game quit.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            ConfigurePlatform(capture, renderer);
            _world.DrawHook = world =>
            {
                audio.PlayPending(world);
                renderer.Draw(world);
            };
            _world.Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} open, platform {_world.Platform.Platform}, audio {(audio.IsReady ? "on" : "off")}");
            bool screenshotMissed = !RunLoop(renderer, capture);
            return capture.Failures > 0 || screenshotMissed ? 1 : 0;
        }
        finally
        {
            _world.DrawHook = null;
            _world.Platform.ScreenCapturer = null;
            _world.Platform.ViewCapture = null;
            audio.Dispose();
            renderer.Dispose();
            WindowResources.Release();
            Raylib.CloseWindow();
        }
    }

    private void ConfigurePlatform(ScreenCapture capture, FrameRenderer renderer)
    {
        var platform = _world.Platform;
        platform.Platform = _options.Touch ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer;
        platform.UrlOpener = UrlOpener.Create(_world.Log);
        platform.ScreenCapturer = path => capture.Request(path);
        platform.ViewCapture = new RaylibViewCapture(_world, renderer, _world.Log);
    }

    /// <returns>False when the window closed before the screenshot the options ask for was taken.</returns>
    private bool RunLoop(FrameRenderer renderer, ScreenCapture capture)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool screenshotAsked = _options.ScreenshotPath == null;
        FramesRun = 0;
        while (!Raylib.WindowShouldClose() && !_world.Platform.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (_options.QuitAfterSeconds is double quitAfter && now >= quitAfter) break;
            if (_options.MaxFrames is long maxFrames && FramesRun >= maxFrames) break;

            ApplyFramePacing();
            _world.Screen.Width = Raylib.GetScreenWidth();
            _world.Screen.Height = Raylib.GetScreenHeight();
            _activity.Update(focused: Raylib.IsWindowFocused(), minimised: Raylib.IsWindowMinimized());
            if (_activity.ReadsInput) _input.Poll(_world.Input);
            DesktopInput.HoldScreenshotKeyInRaylib();

            bool shotThisFrame = false;
            if (!screenshotAsked && now >= _options.ScreenshotAfterSeconds)
            {
                capture.Request(_options.ScreenshotPath!);
                screenshotAsked = true;
                shotThisFrame = true;
            }
            _world.Step((float)(now - last));
            if (shotThisFrame && _options.UiLayoutPath is { } layoutPath && !UiLayoutReport.TryWrite(_world, layoutPath))
                capture.CountFailure();
            last = now;
            FramesRun++;
            // The shot was read back while this frame was drawn.
            if (shotThisFrame && _options.QuitAfterScreenshot) break;

            // F12 is the player's screenshot key (the game sees it too); the next frame is saved.
            if (_world.Input.GetKeyDown(KeyCode.F12))
                capture.Request(Path.Combine(_options.ScreenshotFolder, $"HeroRings-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"), notify: true);

            // Drawing failed before the frame began: still end one, or the window stops answering.
            if (!renderer.FrameShown)
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
            }
        }
        _world.Log.Info($"window closed after {FramesRun} frames, {clock.Elapsed.TotalSeconds:0.0} s");
        if (!screenshotAsked)
            _world.Log.Error($"screenshot: the window closed before {_options.ScreenshotAfterSeconds} s, so {_options.ScreenshotPath} was not taken");
        return screenshotAsked;
    }

    /// <summary>
    /// Vertical sync on (VSyncCount above 0) caps the frame rate at the monitor's refresh rate
    /// divided by the count, so a display that ignores the swap interval (Xvfb) does not spin;
    /// with it off, TargetFrameRate caps it (-1 or 0: as fast as possible).
    /// </summary>
    private void ApplyFramePacing()
    {
        var platform = _world.Platform;
        if (platform.TargetFrameRate == _appliedTargetFrameRate && platform.VSyncCount == _appliedVSyncCount) return;
        _appliedTargetFrameRate = platform.TargetFrameRate;
        _appliedVSyncCount = platform.VSyncCount;

        int fps;
        if (platform.VSyncCount > 0)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            fps = Math.Max(1, (refresh > 0 ? refresh : 60) / platform.VSyncCount);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            fps = Math.Max(0, platform.TargetFrameRate);
        }
        Raylib.SetTargetFPS(fps);
        _world.Log.Debug($"frame pacing: vsync {platform.VSyncCount}, target {platform.TargetFrameRate} -> cap {(fps > 0 ? fps + " fps" : "none")}");
    }
}
