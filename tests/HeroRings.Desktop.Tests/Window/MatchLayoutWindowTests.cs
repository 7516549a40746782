using HeroRings.Desktop.Tests.Support;
using HeroRings.Desktop.Ui;
using HeroRings.Engine.Storage;
using HeroRings.Game.Assets;
using Raylib_cs;

namespace HeroRings.Desktop.Tests.Window;

/// <summary>The match screen in a real window at the smallest and a large size: saved, and no panel over another.</summary>
[Collection(WindowCollection.Name)]
public sealed class MatchLayoutWindowTests
{
    [WindowTheory]
    [InlineData(640, 360)]
    [InlineData(1920, 1080)]
    public void The_match_hud_panels_do_not_overlap_and_the_screenshot_is_of_the_window(int width, int height)
    {
        using var game = new GameProcess();
        var settings = Path.Combine(game.Folder, "settings.json");
        File.WriteAllText(settings, $$"""{ "display": { "width": {{width}}, "height": {{height}} } }""");
        // Test mode: every hero has a button, so the hero bar is as wide as it gets.
        using (var store = new SqlitePlayerStore(Path.Combine(game.Folder, "data", "HeroRings", "profiles", "layout", "store.db"), _ => { }))
            store.SetInt("test", 1);
        var png = Path.Combine(game.Folder, "match.png");
        var json = Path.Combine(game.Folder, "match-layout.json");

        var result = game.Run("--scene", "room_game", "--profile", "layout", "--settings", settings, "--hidden-window",
                "--screenshot", png, "--after", "3", "--quit-after", "4", "--ui-layout", json);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(png), $"no screenshot at {png}\n{result}");
        var image = Raylib.LoadImage(png);
        try { Assert.Equal((width, height), (image.Width, image.Height)); }
        finally { Raylib.UnloadImage(image); }

        var layout = UiLayoutReport.Read(json);
        Assert.Equal((width, height), (layout.ScreenWidth, layout.ScreenHeight));
        var panels = layout.Elements
            .Where(e => MatchLayout.Panels.Contains(e.Name))
            .Select(e => (e.Name, e.Rect))
            .ToList();
        // The panels that are always up; the hint and the skill choice come and go.
        foreach (var name in new[] { "TopBar", "BtnScan", "BtnClearHeroes", "BtnExit", "MiniMap", "ScoreTable", "AdBannerStrip" })
            Assert.Contains(panels, p => p.Name == name);
        Assert.True(panels.Count(p => p.Name == MatchLayout.HeroButton) >= 10, $"hero buttons: {panels.Count(p => p.Name == MatchLayout.HeroButton)}");
        var faults = MatchLayout.Faults(panels, width, height);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
