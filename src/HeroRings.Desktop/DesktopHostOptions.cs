namespace HeroRings.Desktop;

public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "HeroRings";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Phone-like play: the world reports a phone platform, so the game shows its on-screen joysticks.</summary>
    public bool Touch { get; init; }

    /// <summary>Opens the window hidden (tests); it still draws and can be captured.</summary>
    public bool HiddenWindow { get; init; }

    /// <summary>Closes the window after this many seconds of real time.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>Closes the window after this many frames.</summary>
    public long? MaxFrames { get; init; }

    /// <summary>A PNG to save once <see cref="ScreenshotAfterSeconds"/> of real time have passed.</summary>
    public string? ScreenshotPath { get; init; }

    public double ScreenshotAfterSeconds { get; init; }

    /// <summary>Close the window once the <see cref="ScreenshotPath"/> screenshot has been saved.</summary>
    public bool QuitAfterScreenshot { get; init; }

    /// <summary>Where to write the UI's rectangles (<see cref="Ui.UiLayoutReport"/>) in the frame of that screenshot.</summary>
    public string? UiLayoutPath { get; init; }

    /// <summary>Where F12 saves screenshots.</summary>
    public string ScreenshotFolder { get; init; } = Path.Combine(Path.GetTempPath(), "HeroRings-screenshots");

    /// <summary>Pass raylib's own information lines to the console (normally only its errors).</summary>
    public bool VerboseRaylib { get; init; }
}
