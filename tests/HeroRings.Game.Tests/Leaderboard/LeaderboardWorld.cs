using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.UI;
using HeroRings.Game.Ads;
using HeroRings.Game.Leaderboard;

namespace HeroRings.Game.Tests.Leaderboard;

/// <summary>A clock that stands still until moved, so report times and moved-aside names are known.</summary>
internal sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// A scratch data folder with a leaderboard file in it, and a headless world whose screen carries
/// <see cref="scrLeaderboard"/> with its leaderboard button.
/// </summary>
internal sealed class LeaderboardWorld : IDisposable
{
    public const string Scene = "lb_screen";
    public const string Button = "BtnLeaderboard";
    public const string PlayerName = "gust417";

    private static readonly AssetCatalog Catalog = new AssetCatalog().AddScene(Scene, world =>
    {
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        var board = world.CreateObject("Leaderboard").AddComponent<scrLeaderboard>();
        var button = world.CreateObject(Button, canvas.Transform)
            .AddComponent(new Button { Layout = RectLayout.At(Anchor.Center, Vector2.Zero, new Vector2(200, 60)) });
        button.OnClick.AddListener(board.showLeaderboard);
        if (world.GetService<IAdsService>() != null) world.CreateObject("Ads").AddComponent<ads_banner>();
    });

    public LeaderboardWorld(bool install = true, string fileName = "leaderboard.json", int maxRows = 10, bool banner = false)
    {
        Folder = Path.Combine(Path.GetTempPath(), "herorings-lb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        FilePath = Path.Combine(Folder, "data", fileName);
        Host = new TestWorld(Catalog)
        {
            StoreKeys = store => store.SetString("name", PlayerName),
            Configure = world =>
            {
                if (banner) AdsSetup.Install(world, new AdsSettings { LoadDelaySeconds = 0f });
                if (install) Board = LeaderboardSetup.Install(world, new LeaderboardSettings { FilePath = FilePath, PlayerId = "me", MaxRows = maxRows }, Clock);
            },
        }.Build();
    }

    public string Folder { get; }
    public string FilePath { get; }
    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 23, 4, 5, 6, TimeSpan.Zero));
    public HeadlessHost Host { get; }
    public LocalLeaderboard? Board { get; private set; }
    public World World => Host.World;

    public scrLeaderboard Behaviour => Host.Run(() => World.FindObjectOfType<scrLeaderboard>())!;

    public void Open()
    {
        Host.LoadScene(Scene);
        Host.Step(2);
    }

    /// <summary>Puts a regular file where the data folder should be, so the board cannot be used.</summary>
    public void BlockDataFolder() => File.WriteAllText(Path.GetDirectoryName(FilePath)!, "not a folder");

    public void UnblockDataFolder() => File.Delete(Path.GetDirectoryName(FilePath)!);

    public IReadOnlyList<LeaderboardEntry> Ranked() => Board!.Ranked(LeaderboardSettings.DefaultBoard);

    /// <summary>The places the open screen lists, as the player reads them: "rank. name score".</summary>
    public IReadOnlyList<string> Rows
    {
        get
        {
            var rows = new List<string>();
            for (int i = 0; Host.Find($"LeaderboardRow{i}") != null; i++)
                rows.Add($"{Host.FindUi<Label>($"LeaderboardName{i}")!.Text} {Host.FindUi<Label>($"LeaderboardScore{i}")!.Text}");
            return rows;
        }
    }

    public string Status => Host.FindUi<Label>("LeaderboardStatus")?.Text ?? "(no screen)";

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { } // a scratch folder left in /tmp harms nothing
    }
}
