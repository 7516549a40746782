using HeroRings.Engine.UI;
using HeroRings.Game.Ads;
using HeroRings.Game.Assets;
using HeroRings.Game.Rooms.Lobby;
using HeroRings.Game.Tests.Lobby;

namespace HeroRings.Game.Tests.Opening;

/// <summary>The lobby and the match HUD laid out at window sizes from 640 × 360 to 4K: no panel over another, none off screen.</summary>
public class ScreenLayoutTests
{
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 640, 360 }, { 640, 400 }, { 800, 450 }, { 800, 600 }, { 1024, 768 }, { 1280, 720 }, { 1366, 768 },
        { 2560, 1080 }, { 1080, 1920 }, { 3840, 2160 },
    };

    private static readonly string[] LobbyPanels = ["PlayerPanel", "HeroShop", "GoldBox", "btnBack", "Btn_Play", "BtnSound", "BtnEffect"];

    private static List<(string Name, Rect Rect)> Drawn(LobbyWorld f, IReadOnlyCollection<string> names) =>
        f.Host.Run(() => UiSystem.For(f.World).BuildDrawList()
            .Where(i => i.Canvas.Mode == CanvasMode.ScreenSpace && names.Contains(i.Element.Name))
            .Select(i => (i.Element.Name, i.Rect))
            .ToList());

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_match_hud_holds_at_every_window_size(int width, int height)
    {
        var f = new LobbyWorld(ads: new AdsSettings { LoadDelaySeconds = 0f });
        // Test mode: every hero has a button, so the hero bar is as long as it gets.
        f.Store.SetInt("test", 1);
        f.Client.OfflineMode = true;
        f.Host.LoadScene(GameAssets.MatchScene);
        Assert.True(f.Host.StepUntil(() => f.Host.Run(() => HeroRings.Game.Heroes.UI_Hero.In?.player) != null, 300), "no own character");
        f.World.Screen.Width = width;
        f.World.Screen.Height = height;
        // The skill choice shows with a level-up: lay it out too.
        f.Host.Run(() => HeroRings.Game.Heroes.UI_Hero.In!.LEVLUP());
        f.Host.Step();

        var panels = Drawn(f, MatchLayout.Panels.ToHashSet());
        foreach (var name in new[] { "TopBar", "BtnScan", "BtnClearHeroes", "BtnExit", "MiniMap", "ScoreTable", "HintPanel", "SkillPanel", "AdBannerStrip" })
            Assert.True(panels.Any(p => p.Name == name), $"no {name} among {string.Join(", ", panels.Select(p => p.Name))}");
        Assert.True(panels.Count(p => p.Name == MatchLayout.HeroButton) >= 10);
        var faults = MatchLayout.Faults(panels, width, height);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_lobby_holds_at_every_window_size(int width, int height)
    {
        var f = new LobbyWorld().OpenOffline();
        f.World.Screen.Width = width;
        f.World.Screen.Height = height;
        f.Host.Step();
        var panels = Drawn(f, LobbyPanels);
        Assert.Equal(LobbyPanels.Length, panels.Count);
        var faults = MatchLayout.Faults(panels, width, height);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The name field is inside its panel, not under the hero grid.
        var name = f.NameField.ScreenRect;
        Assert.Same(f.NameField, UiSystem.For(f.World).HitTest(name.Center).Target);
    }
}
