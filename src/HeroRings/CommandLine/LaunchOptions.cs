namespace HeroRings.CommandLine;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public const string DefaultScene = "room_start";

    public string Scene { get; init; } = DefaultScene;
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public double? QuitAfterSeconds { get; init; }
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfterSeconds { get; init; }

    /// <summary>A JSON file of the UI's rectangles, written in the frame of the screenshot.</summary>
    public string? UiLayoutPath { get; init; }
    public string Profile { get; init; } = Engine.Storage.SqlitePlayerStore.DefaultProfile;
    public string? SettingsFile { get; init; }
    public bool Touch { get; init; }
    public bool Verbose { get; init; }
    public bool HiddenWindow { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Keep the window open after the --screenshot (otherwise the run ends once it is saved).</summary>
    public bool KeepRunning { get; init; }
    public bool Autoplay { get; init; }
    public double? AutoplayExitAfterSeconds { get; init; }
    public bool AutoplayTestMode { get; init; }
}
