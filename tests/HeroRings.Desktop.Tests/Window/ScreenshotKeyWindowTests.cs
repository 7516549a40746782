using System.Diagnostics;
using HeroRings.Desktop.Tests.Support;

namespace HeroRings.Desktop.Tests.Window;

/// <summary>F12 pressed in a real window, through the X server as a keyboard would (xdotool).</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotKeyWindowTests
{
    [KeyboardWindowFact]
    public void F12_writes_one_picture_into_the_pictures_folder_and_none_into_the_working_directory()
    {
        using var game = new GameProcess();
        var pictures = Path.Combine(game.Folder, "my pictures");
        Directory.CreateDirectory(Path.Combine(game.Folder, "config"));
        File.WriteAllText(Path.Combine(game.Folder, "config", "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{pictures}\"\n");

        // The window shows after a second or two; F12 is held a moment, as a finger does.
        var press = Task.Run(() =>
        {
            Thread.Sleep(3500);
            Xdotool("search --sync --name HeroRings windowfocus --sync");
            Xdotool("keydown F12");
            Thread.Sleep(300);
            Xdotool("keyup F12");
        });
        var result = game.Run("--scene", "demo", "--quit-after", "6");
        press.Wait();

        Assert.True(result.ExitCode == 0, result.ToString());
        var saved = Directory.Exists(Path.Combine(pictures, "HeroRings"))
            ? Directory.GetFiles(Path.Combine(pictures, "HeroRings"), "*.png")
            : [];
        Assert.True(saved.Length == 1, $"pictures: {string.Join(", ", saved)}\n{result}");
        Assert.Empty(Directory.GetFiles(game.Folder, "*.png"));
        Assert.Contains("screenshot saved: " + saved[0], result.Stdout);
    }

    public const string XdotoolPath = "/usr/bin/xdotool";

    private static void Xdotool(string args)
    {
        var start = new ProcessStartInfo(XdotoolPath) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args.Split(' ')) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit(10_000);
    }
}

/// <summary>A window test that presses keys through the X server: needs a display and xdotool.</summary>
public sealed class KeyboardWindowFactAttribute : FactAttribute
{
    public KeyboardWindowFactAttribute() =>
        Skip = WindowFactAttribute.SkipReason() ?? (File.Exists(ScreenshotKeyWindowTests.XdotoolPath) ? null : "needs xdotool to press a key in the window");
}
