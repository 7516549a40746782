using HeroRings.Desktop.Tests.Support;
using Raylib_cs;

namespace HeroRings.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    [WindowFact]
    public void The_demo_window_draws_the_scene_and_saves_a_screenshot_of_its_size()
    {
        using var game = new GameProcess();
        var png = Path.Combine(game.Folder, "shots", "demo.png");

        var result = game.Run("--scene", "demo", "--screenshot", png, "--after", "1", "--quit-after", "2", "--hidden-window");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(png), $"no screenshot at {png}\n{result}");
        // Reading a PNG needs no window, so the test process stays window-free.
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var colours = CountColours(image, out int fieldPixels);
            Assert.True(colours > 20, $"only {colours} distinct colours: the scene was not drawn");
            // The green field covers the middle of the view.
            Assert.True(fieldPixels > 1280 * 720 / 3, $"only {fieldPixels} pixels of the field's green");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void A_screenshot_run_ends_once_the_shot_is_saved()
    {
        using var game = new GameProcess();
        var png = Path.Combine(game.Folder, "shot.png");

        var result = game.Run("--screenshot", png, "--after", "0.5", "--hidden-window");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(png), $"no screenshot at {png}\n{result}");
        Assert.Contains("window closed after", result.Stdout);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        using var game = new GameProcess();
        var blocker = Path.Combine(game.Folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the screenshot's folder should be");

        var result = game.Run("--screenshot", Path.Combine(blocker, "shot.png"), "--quit-after", "0.5", "--hidden-window");

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("screenshot: cannot create the folder", result.Stdout);
    }

    // The display check used to close its connection just before raylib opened its own. Xvfb
    // resets when its last client leaves; raylib connecting during that reset could not open the
    // display and died on a null GL function (exit 139, about one run in five on a busy machine).
    // A server that exits with its last client turns that gap into a certain failure.
    [PrivateXServerFact]
    public void A_window_opens_on_a_display_server_that_ends_when_its_last_client_leaves()
    {
        using var server = new PrivateXServer();
        using var game = new GameProcess();
        var png = Path.Combine(game.Folder, "shot.png");

        var result = game.Run(new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["XAUTHORITY"] = null },
            "--screenshot", png, "--after", "0.5", "--hidden-window");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("window 1280x720 open", result.Stdout);
        Assert.True(File.Exists(png), $"no screenshot at {png}\n{result}");
        // Else the server outlived its clients and the gap this test is about went unseen.
        Assert.True(server.EndsWithin(TimeSpan.FromSeconds(10)), "the private Xvfb did not end with its last client");
    }

    private static unsafe int CountColours(Image image, out int fieldPixels)
    {
        var colours = new HashSet<int>();
        fieldPixels = 0;
        var pixels = Raylib.LoadImageColors(image);
        try
        {
            for (int i = 0; i < image.Width * image.Height; i++)
            {
                var c = pixels[i];
                colours.Add(c.R << 16 | c.G << 8 | c.B);
                if (c.R == 60 && c.G == 120 && c.B == 70) fieldPixels++;
            }
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
        }
        return colours.Count;
    }
}
