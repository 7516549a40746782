using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.Storage;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes;
using HeroRings.Game.Heroes.Opponents;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Game.Tests.Support;

namespace HeroRings.Game.Tests.Opponents;

/// <summary>
/// A headless match world on the offline network with the shipped templates, "AI001" among them, and
/// a bare arena (camera at the origin, shots' parent, obstacle check), so a test spawns exactly the
/// opponents, characters and shots its scenario needs.
/// </summary>
internal sealed class OpponentWorld
{
    public const string ArenaScene = "test_opponents";

    private static readonly Lazy<AssetCatalog> SharedCatalog = new(() =>
    {
        var catalog = new AssetCatalog();
        GameAssets.Register(catalog);
        OpponentAssets.Register(catalog);
        catalog.AddScene(ArenaScene, BuildArena);
        return catalog;
    });

    public static AssetCatalog Catalog => SharedCatalog.Value;

    /// <param name="offline">Play in the room service's offline room instead of a room of the test server.</param>
    public OpponentWorld(int seed = 7, bool offline = false)
    {
        Host = (GameWorlds.Game(Catalog) with { Seed = seed, FrameTime = 1f / 50f }).Build();
        Net = new TestRoom(Host, "me", offline);
        Host.LoadScene(ArenaScene);
    }

    public HeadlessHost Host { get; }
    public TestRoom Net { get; }
    public World World => Host.World;

    public static void BuildArena(World world) => TestArena.Build(world, orthographicSize: 14);

    public T Run<T>(Func<T> f) => Host.Run(f);
    public void Run(Action a) => Host.Run(a);
    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>An opponent owned by <paramref name="owner"/> (default: the room, so this master device decides), started.</summary>
    public AI_Control SpawnOpponent(Vector3 position = default, MatchPlayer? owner = null, string name = "gust123", Action? beforeStart = null)
    {
        var ai = Run(() =>
        {
            beforeStart?.Invoke();
            return Net.InstantiateOwnedBy(owner, AI_Control.TemplateName, position, Quaternion.Identity, [name])!.GetComponent<AI_Control>()!;
        });
        Step();
        return ai;
    }

    /// <summary>An opponent with its timers stopped, so a test runs each step itself.</summary>
    public AI_Control QuietOpponent(Vector3 position = default, MatchPlayer? owner = null)
    {
        var ai = SpawnOpponent(position, owner);
        Run(() => ai.CancelInvoke());
        return ai;
    }

    public Player_Control SpawnCharacter(MatchPlayer owner, Vector3 position)
    {
        var go = Run(() => Net.InstantiateOwnedBy(owner, "Player", position, Quaternion.Identity, null))!;
        Step();
        return go.GetComponent<Player_Control>()!;
    }

    /// <summary>A shot standing at a point, fired for <paramref name="shooter"/>.</summary>
    public ScrAmm Shot(Vector3 position, GameObject? shooter, float atk = 10f) => Run(() =>
    {
        var shot = World.Instantiate("Amm/Basic", position, Quaternion.Identity)!.GetComponent<ScrAmm>()!;
        shot.player_ref = shooter;
        shot.atk = atk;
        return shot;
    });

    /// <summary>The kind numbers of the opponent's heroes, ring order.</summary>
    public int[] HeroKinds(AI_Control ai) => Run(() =>
    {
        var catalogue = Scr_GameData.In!.hero_data;
        var container = ai.hero!.Transform;
        var kinds = new int[container.ChildCount];
        for (int i = 0; i < kinds.Length; i++)
        {
            string name = container.GetChild(i).GameObject.Name;
            kinds[i] = catalogue.FindIndex(e => e.objHero!.NetworkPath == name);
        }
        return kinds;
    });

    public int CatalogueSize => Run(() => Scr_GameData.In!.hero_data.Count);

    public herogame_data Entry(int kind) => Run(() => Scr_GameData.In!.hero_data[kind]);
}
