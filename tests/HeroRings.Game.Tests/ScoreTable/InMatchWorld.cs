using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.Storage;
using HeroRings.Engine.UI;
using HeroRings.Game.Assets;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Game.Rooms.Score;
using HeroRings.Game.Tests.Match;
using HeroRings.Game.Tests.Support;

namespace HeroRings.Game.Tests.ScoreTable;

/// <summary>
/// A headless world with the shipped assets and the in-match panels' templates, on the offline
/// network: either the real match scene or a bare one with a camera, the shots' parent and a screen canvas.
/// </summary>
internal sealed class InMatchWorld
{
    public const string BareScene = "test_panels";
    public const string CanvasName = "TestCanvas";
    public const string OpponentTemplate = "Test/AI";

    private static readonly Lazy<AssetCatalog> SharedCatalog = new(() =>
    {
        var catalog = new AssetCatalog();
        GameAssets.Register(catalog);
        InMatchPanelsAssets.Register(catalog);
        FakeOpponent.Register(catalog);
        catalog.AddScene(BareScene, BuildBare);
        catalog.AddTemplate(OpponentTemplate, go =>
        {
            go.Tag = "Player";
            go.AddComponent(new AI_Control());
        });
        return catalog;
    });

    public InMatchWorld(string scene = BareScene, string nickName = "me", Action<IPlayerStore>? store = null, int seed = 7, float frameTime = 1f / 60f)
    {
        Host = (GameWorlds.Game(SharedCatalog.Value) with { Seed = seed, FrameTime = frameTime, StoreKeys = store }).Build();
        // The match scene joins the room by itself.
        Net = new TestRoom(Host, nickName, join: scene != GameAssets.MatchScene);
        Host.LoadScene(scene);
    }

    public static AssetCatalog Catalog => SharedCatalog.Value;

    public HeadlessHost Host { get; }
    public TestRoom Net { get; }
    public World World => Host.World;

    /// <summary>The match scene's canvas, or the bare scene's.</summary>
    public Transform Canvas => (World.Find("HUD") ?? World.Find(CanvasName))!.Transform;

    public T Run<T>(Func<T> f) => Host.Run(f);
    public void Run(Action a) => Host.Run(a);
    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>A computer opponent stand-in with a name and score, tagged as a character.</summary>
    public AI_Control Opponent(string name, int score) => Run(() =>
    {
        var ai = World.Instantiate(OpponentTemplate, Vector3.Zero, Quaternion.Identity)!.GetComponent<AI_Control>()!;
        ai.player_name = name;
        ai.player_score = score;
        return ai;
    });

    internal static void BuildBare(World world)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { IsMain = true, OrthographicSize = 10 });
        world.CreateObject("AmmMap").Tag = ScrAmm.ParentTag;
        world.CreateObject("Control_Amm").AddComponent(new Control_Amm { layer = world.Physics2D.GetMask("Obstacle") });
        world.CreateObject(CanvasName).AddComponent(new Canvas { Mode = CanvasMode.ScreenSpace });
    }
}

/// <summary>Stands in for the computer opponent behaviour: the table ranks it by these two members.</summary>
internal sealed class AI_Control : Behaviour, IRankedOpponent
{
    public string player_name = "";
    public int player_score;

    string IRankedOpponent.player_name => player_name;
    int IRankedOpponent.player_score => player_score;
}
