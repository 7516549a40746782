using System.Runtime.InteropServices;
using HeroRings.Autoplay;
using HeroRings.CommandLine;
using HeroRings.Demo;
using HeroRings.Desktop;
using HeroRings.Desktop.Platform;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Storage;
using HeroRings.Game.Ads;
using HeroRings.Game.Assets;
using HeroRings.Game.Leaderboard;
using HeroRings.Game.Rooms.Start;
using HeroRings.Network;
using HeroRings.Network.Client;
using HeroRings.Network.Transport;
using HeroRings.Settings;

namespace HeroRings;

/// <summary>The composition root: command line and settings in, a world run in a window or headless.</summary>
public static class Launcher
{
    public const int Ok = 0, Failed = 1, BadInput = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        LaunchOptions options;
        GameSettings settings;
        string settingsFile;
        try
        {
            options = CommandLineParser.Parse(args);
            if (options.Help)
            {
                stdout.WriteLine(CommandLineParser.Usage);
                return Ok;
            }
            if (options.Version)
            {
                stdout.WriteLine(CommandLineParser.VersionLine);
                return Ok;
            }
            settingsFile = options.SettingsFile ?? SettingsPaths.DefaultFile();
            if (options.SettingsFile != null && !File.Exists(settingsFile))
                throw new SettingsException($"--settings: the file {settingsFile} does not exist");
            settings = SettingsLoader.Load(settingsFile);
        }
        catch (CommandLineException ex)
        {
            stderr.WriteLine($"HeroRings: {ex.Message} (see --help)");
            return BadInput;
        }
        catch (SettingsException ex)
        {
            stderr.WriteLine($"HeroRings: {ex.Message}");
            return BadInput;
        }

        var assets = BuildAssets();
        if (!assets.HasScene(options.Scene))
        {
            stderr.WriteLine($"HeroRings: --scene: no scene named \"{options.Scene}\"; the scenes are: {string.Join(", ", assets.SceneNames)}");
            return BadInput;
        }

        TextWriter? logFile = null;
        try
        {
            TextWriter sink = stdout;
            if (settings.Log.Length > 0)
            {
                try
                {
                    logFile = OpenLogFile(settings.Log);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    stderr.WriteLine($"HeroRings: settings file {settingsFile}: field \"log\": cannot open {settings.Log}: {ex.Message}");
                    return BadInput;
                }
                sink = logFile;
            }
            var level = options.Verbose ? LogLevel.Debug : LogLevel.Info;
            // The store may report a file it had to move aside before the log exists: keep it for the log.
            var storeWarnings = new List<string>();
            using var store = OpenStore(options.Profile, storeWarnings, stderr);
            if (store == null) return Failed;
            void Report(EngineLog log)
            {
                foreach (var warning in storeWarnings) log.Warning($"player store: {warning}");
                // The socket library writes a line per junk datagram: into the game's log, a few a second.
                RateLimitedLog.RouteLiteNetLib(new RateLimitedLog(log.Warning, 5));
            }
            return options.Headless
                ? RunHeadless(options, settings, assets, store, sink, level, Report, stdout)
                : RunWindow(options, settings, assets, store, sink, level, Report, stderr);
        }
        finally
        {
            logFile?.Dispose();
        }
    }

    /// <summary>Every scene and template the executable knows.</summary>
    public static AssetCatalog BuildAssets()
    {
        var assets = new AssetCatalog();
        GameAssets.Register(assets);
        FrontEndAssets.Register(assets);
        HeroRings.Game.Rooms.Lobby.LobbyAssets.Register(assets);
        HeroRings.Game.Dice.DiceAssets.Register(assets);
        DemoScene.Register(assets);
        return assets;
    }

    private static int RunHeadless(LaunchOptions options, GameSettings settings, AssetCatalog assets, IPlayerStore store, TextWriter sink, LogLevel level, Action<EngineLog> report, TextWriter stdout)
    {
        var errors = options.Autoplay ? new ErrorLineCounter(sink, "[game] ", ExplainedErrors(settings)) : null;
        // The world goes before the store it writes to (the caller's using).
        using var host = new HeadlessHost(assets, new HeadlessOptions
        {
            Name = "game",
            // Every run plays differently (guest names, wandering), as in a window.
            Seed = null,
            Store = store,
            LogSink = errors ?? sink,
            LogLevel = level,
            // The game lives with a logged error, as in a window; only tests fail on one.
            Strict = false,
            Configure = world => ApplySettings(world, settings, options.Profile),
        });
        report(host.Log);
        using var signals = StopOnSignal(host.World);
        host.Log.Info($"headless: scene \"{options.Scene}\", profile \"{options.Profile}\"");
        host.LoadScene(options.Scene);
        // Headless time is the simulated clock: --quit-after counts game seconds, stepped as fast as the machine
        // goes unless a server is in use (below).
        long frames = options.Frames ?? long.MaxValue;
        if (options.QuitAfterSeconds is double seconds)
            frames = Math.Min(frames, (long)Math.Ceiling(seconds / host.FrameTime - 1e-4));
        var autoplay = options.Autoplay
            ? new AutoplayDriver(host.World, new AutoplayOptions
            {
                Online = AutoplayRegion.HasRoomServer(settings, store),
                ExitAfterSeconds = options.AutoplayExitAfterSeconds,
                TestMode = options.AutoplayTestMode,
                Seed = Random.Shared.Next(),
            })
            : null;
        // The room server, the sockets and the backend keep wall-clock time: with either in use, headless
        // frames keep to it too, or a run would be over before the first reply arrived.
        bool wallClock = AutoplayRegion.HasRoomServer(settings, store) || !settings.Backend.RemoveAtStart;
        var pace = wallClock ? new FramePacer(host.FrameTime) : null;
        if (wallClock) host.Log.Info("headless: frames keep to the wall clock, since a room server or the backend is in use");
        for (long i = 0; i < frames && !host.World.Platform.QuitRequested; i++)
        {
            autoplay?.BeforeFrame();
            host.Step();
            pace?.Wait();
        }
        host.Log.Info($"headless: stepped {host.World.Time.FrameCount} frames, {host.World.Time.TimeAsDouble:0.00} s of game time");
        if (autoplay == null || errors == null) return Ok;
        var summary = $"autoplay: done: {autoplay.MatchesPlayed} matches, {autoplay.Exits} exits, {autoplay.Summons} hero keys, {errors.Errors} error lines"
            + (errors.ExplainedErrors > 0 ? $" (and {errors.ExplainedErrors} of the backend's \"{NoBackendError}\", since no backend is configured)" : "");
        host.Log.Info(summary);
        if (!ReferenceEquals(sink, stdout)) stdout.WriteLine(summary);
        return errors.Errors == 0 ? Ok : Failed;
    }

    private const string NoBackendError = "Nimbo initialization failed: missing App Id or Secret Key";

    // The lobby's backend manager writes this error on every visit while the settings name no backend.
    private static string[] ExplainedErrors(GameSettings settings) =>
        settings.Backend.AppId.Length == 0 || settings.Backend.AppSecret.Length == 0 ? [NoBackendError] : [];

    private static int RunWindow(LaunchOptions options, GameSettings settings, AssetCatalog assets, IPlayerStore store, TextWriter sink, LogLevel level, Action<EngineLog> report, TextWriter stderr)
    {
        var log = new EngineLog { MinimumLevel = level, Sink = sink };
        report(log);
        using var world = new World(new WorldOptions { Name = "game", Assets = assets, Store = store, Log = log });
        using (world.Enter()) ApplySettings(world, settings, options.Profile);
        world.LoadSceneNow(options.Scene);
        using var signals = StopOnSignal(world);
        // The lobby and the start screen send the player offline when the internet is unreachable.
        using var reachability = new ReachabilityMonitor(ServersOnThisMachine(settings), TimeSpan.FromSeconds(3));
        world.Platform.Reachability = () => reachability.Current;
        var host = new DesktopHost(world, new DesktopHostOptions
        {
            Width = settings.Display.Width,
            Height = settings.Display.Height,
            Touch = options.Touch,
            HiddenWindow = options.HiddenWindow,
            QuitAfterSeconds = options.QuitAfterSeconds,
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfterSeconds = options.ScreenshotAfterSeconds,
            // A screenshot run ends with the shot, unless a stop of its own or --keep-running is given.
            QuitAfterScreenshot = options.ScreenshotPath != null && !options.KeepRunning && options.QuitAfterSeconds == null && options.Frames == null,
            UiLayoutPath = options.UiLayoutPath,
            ScreenshotFolder = ScreenshotFolder(),
            VerboseRaylib = options.Verbose,
        });
        try
        {
            return host.Run();
        }
        catch (NoDisplayException ex)
        {
            stderr.WriteLine($"HeroRings: cannot open the window: {ex.Message}");
            return Failed;
        }
    }

    /// <summary>
    /// Ctrl-C and SIGTERM end the run the way the game's own quit does: the frame loop stops, the autoplay
    /// writes its summary and the store closes. A second signal is left to end the process at once.
    /// </summary>
    private static IDisposable StopOnSignal(World world)
    {
        int signals = 0;
        void Stop(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref signals) > 1) return;
            context.Cancel = true;
            world.Log.Info($"stopping: {context.Signal} received");
            world.Platform.Quit();
        }
        var registrations = new List<IDisposable>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, Stop));
            }
            catch (PlatformNotSupportedException)
            {
                // Without signal handling the process ends as it would have anyway.
            }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items) item.Dispose();
        }
    }

    /// <summary>Whether every room server the settings can send the player to is on this machine.</summary>
    private static bool ServersOnThisMachine(GameSettings settings)
    {
        var regions = settings.ToRegionSettings();
        return ReachabilityMonitor.IsThisMachine(regions.DefaultHost) && regions.Regions.Values.All(r => ReachabilityMonitor.IsThisMachine(r.Host));
    }

    /// <summary>Everything a world needs before its first scene: layers, the room client, ads, leaderboard, settings.</summary>
    private static void ApplySettings(World world, GameSettings settings, string profile)
    {
        world.Platform.VSyncCount = settings.Display.Vsync;
        world.Platform.TargetFrameRate = settings.Display.TargetFps;
        world.SetService(settings);
        var regions = settings.ToRegionSettings();
        world.SetService(regions);
        world.SetService(settings.Store);
        world.SetService(settings.Backend);
        GameSetup.Configure(world);
        NetworkService.Install(world, new RoomClientOptions { Regions = regions });
        AdsSetup.Install(world, settings.Ads);
        // The leaderboard keeps its file beside the profile's store.
        var folder = Path.GetDirectoryName(SqlitePlayerStore.PathForProfile(profile))!;
        LeaderboardSetup.Install(world, new LeaderboardSettings { FilePath = Path.Combine(folder, "leaderboard.json"), PlayerId = profile });
    }

    private static SqlitePlayerStore? OpenStore(string profile, List<string> warnings, TextWriter stderr)
    {
        var path = SqlitePlayerStore.PathForProfile(profile);
        try
        {
            return new SqlitePlayerStore(path, warnings.Add);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            stderr.WriteLine($"HeroRings: cannot open the player store {path}: {ex.Message}");
            return null;
        }
    }

    private static StreamWriter OpenLogFile(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new StreamWriter(full, append: true) { AutoFlush = true };
    }

    private static string ScreenshotFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(pictures))
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), "Pictures");
        return Path.Combine(pictures, "HeroRings");
    }
}
