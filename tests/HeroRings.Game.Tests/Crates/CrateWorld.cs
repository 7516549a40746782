using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.Storage;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;
using HeroRings.Game.Match.Crates;
using HeroRings.Game.Net;
using HeroRings.Game.Tests.Match;
using HeroRings.Game.Tests.Support;

namespace HeroRings.Game.Tests.Crates;

/// <summary>
/// A headless match world with the shipped templates plus the crate and pickup templates, a bare
/// arena (camera, shots' parent, obstacle check) and the offline network, so a test places exactly
/// the crates, characters, heroes, shots and pickups its scenario needs.
/// </summary>
internal sealed class CrateWorld
{
    public const string ArenaScene = "test_crate_arena";

    private static readonly Lazy<AssetCatalog> SharedCatalog = new(() =>
    {
        var catalog = new AssetCatalog();
        GameAssets.Register(catalog);
        CrateAssets.Register(catalog);
        FakeOpponent.Register(catalog);
        catalog.AddScene(ArenaScene, world => TestArena.Build(world));
        return catalog;
    });

    public CrateWorld(Action<IPlayerStore>? store = null, int seed = 7)
    {
        Host = (GameWorlds.Game(SharedCatalog.Value) with { Seed = seed, StoreKeys = store }).Build();
        Net = new TestRoom(Host, "me");
        Host.LoadScene(ArenaScene);
    }

    public HeadlessHost Host { get; }
    public TestRoom Net { get; }
    public World World => Host.World;
    public IPlayerStore Store => World.Store;

    public T Run<T>(Func<T> f) => Host.Run(f);
    public void Run(Action a) => Host.Run(a);
    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000) => Host.StepUntil(condition, maxFrames);

    /// <summary>A crate from the shipped template, started.</summary>
    public ScrBox Crate(Vector3 position)
    {
        var crate = Run(() => World.Instantiate(CrateAssets.Crate, position, Quaternion.Identity)!.GetComponent<ScrBox>()!);
        Step();
        return crate;
    }

    /// <summary>The own character, started.</summary>
    public Player_Control SpawnOwn(Vector3 position = default) => Spawn(Net.LocalPlayer, position);

    /// <summary>This device's copy of another player's character, started.</summary>
    public Player_Control SpawnOther(string nickName, Vector3 position = default) => Spawn(Net.AddPlayer(nickName), position);

    private Player_Control Spawn(MatchPlayer owner, Vector3 position)
    {
        var go = Run(() => Net.InstantiateOwnedBy(owner, "Player", position, Quaternion.Identity, null))!;
        Step();
        return go.GetComponent<Player_Control>()!;
    }

    /// <summary>A computer opponent stand-in, owned by the room, started.</summary>
    public FakeOpponent SpawnOpponent(Vector3 position = default)
    {
        var ai = Run(() => Net.InstantiateOwnedBy(null, "Test/Opponent", position, Quaternion.Identity, null)!.GetComponent<FakeOpponent>()!);
        Step();
        return ai;
    }

    /// <summary>A hero of a catalogue kind for a character, made the way the panel makes one, started.</summary>
    public Hero_Control SpawnHero(int kind, Component owner, MatchPlayer creator)
    {
        var hero = Run(() =>
        {
            var entry = Scr_GameData.In!.hero_data[kind];
            var go = Net.InstantiateOwnedBy(creator, entry.objHero!.NetworkPath, new Vector3(500, 500, 0), Quaternion.Identity,
                [Net.ViewId(owner.GameObject)])!;
            go.Transform.SetParent(owner.GetComponent<IHeroOwner>()!.hero!.Transform, false);
            return go.GetComponent<Hero_Control>()!;
        });
        Step();
        return hero;
    }

    /// <summary>A standing shot of the basic template at a point, fired for <paramref name="shooter"/>.</summary>
    public ScrAmm Shot(Vector3 position, GameObject? shooter) => Run(() =>
    {
        var shot = World.Instantiate("Amm/Basic", position, Quaternion.Identity)!.GetComponent<ScrAmm>()!;
        shot.player_ref = shooter;
        return shot;
    });

    /// <summary>Puts one shot on the crate and steps past its contact; returns the shot.</summary>
    public ScrAmm Hit(ScrBox crate, GameObject? shooter)
    {
        var shot = Shot(crate.Transform.Position, shooter);
        // Two frames of 1/60 s always hold a physics step of 0.02 s; one frame may not.
        Step(2);
        return shot;
    }

    public void Hit(ScrBox crate, GameObject? shooter, int times)
    {
        for (int i = 0; i < times; i++) Hit(crate, shooter);
    }

    public Scr_GoldToWard Pickup(string template, Vector3 position) =>
        Run(() => World.Instantiate(template, position, Quaternion.Identity)!.GetComponent<Scr_GoldToWard>()!);

    /// <summary>The scene's coin sound object, placed from its template.</summary>
    public GameObject PlaceCoinSound() => Run(() => World.Instantiate(CrateAssets.CoinSound)!);

    public int CountNamed(string name) => Run(() => World.Objects.Count(o => EngineObject.Exists(o) && o.Name == name));

    public string Errors() => string.Join(" | ", Host.Log.Texts(Engine.Logging.LogLevel.Error));
}
