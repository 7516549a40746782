/*
 * Builds and drives the headless world in which the match tests run. The constructor makes a host
 * from a shared catalogue, attaches a test room and loads the scene. The spawn methods create
 * networked objects through that room and step one frame, so what they return has already started.
 * Shot and Create do not step, which lets a test place several things in the same frame.
 * FakeOpponent is a minimal owner of heroes, registered as a template in the same catalogue.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Platform;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.Storage;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Game.Tests.Support;

namespace HeroRings.Game.Tests.Match;

/// <summary>
/// A headless match world with the shipped templates and a bare arena (camera, shots' parent,
/// obstacle check), on the offline network, so a test spawns exactly the characters, heroes and
/// shots its scenario needs.
/// </summary>
internal sealed class MatchWorld
{
    public const string ArenaScene = "test_arena";

    /// <summary>
    /// Built on first use and then shared, so the registrations run once. The template callbacks
    /// run for each new object and must keep no state from one world to the next.
    /// </summary>
    private static readonly Lazy<AssetCatalog> SharedCatalog = new(() =>
    {
        var catalog = new AssetCatalog();
        GameAssets.Register(catalog);
        catalog.AddScene(ArenaScene, BuildArena);
        catalog.AddTemplate("Test/Crate", go =>
        {
            go.Tag = "Box";
            go.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
        });
        catalog.AddTemplate("Test/Obstacle", go =>
        {
            // The layer marks the object as an obstacle, and turning the trigger off below makes
            // its collider solid.
            go.Layer = GameSetup.ObstacleLayer;
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(1f, 1f);
            box.IsTrigger = false;
        });
        FakeOpponent.Register(catalog);
        catalog.AddTemplate(BrokenScorer.Template, go => go.AddComponent<BrokenScorer>());
        return catalog;
    });

    /// <summary>
    /// The fixed seed makes random draws repeat from run to run, and the default frame time makes
    /// 60 steps one second.
    /// </summary>
    public MatchWorld(Action<IPlayerStore>? store = null, RuntimePlatform platform = RuntimePlatform.LinuxPlayer,
        string scene = ArenaScene, int seed = 7, float frameTime = 1f / 60f)
    {
        Host = (GameWorlds.Game(SharedCatalog.Value) with { Seed = seed, FrameTime = frameTime, StoreKeys = store, Platform = platform }).Build();
        // The match scene joins the room by itself.
        Net = new TestRoom(Host, "me", join: scene != GameAssets.MatchScene);
        // The room is attached first, so that whatever starts with the scene already finds it.
        Host.LoadScene(scene);
    }

    public HeadlessHost Host { get; }
    public TestRoom Net { get; }
    public World World => Host.World;
    public IPlayerStore Store => World.Store;

    public static AssetCatalog Catalog => SharedCatalog.Value;

    private static void BuildArena(World world) =>
        TestArena.Build(world).AddComponent(new FollowTarget { smoothTime = 0f });

    public T Run<T>(Func<T> f) => Host.Run(f);
    public void Run(Action a) => Host.Run(a);
    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>The own character at a position, started.</summary>
    public Player_Control SpawnOwn(Vector3 position = default) => Spawn(Net.LocalPlayer, position);

    /// <summary>A copy of another player's character.</summary>
    public Player_Control SpawnOther(MatchPlayer owner, Vector3 position = default) => Spawn(owner, position);

    /// <summary>
    /// The own character and another player's copy differ only in their owner, so both are created
    /// here. A failed creation throws with the logged errors, and the step lets the character start
    /// before it is returned.
    /// </summary>
    private Player_Control Spawn(MatchPlayer owner, Vector3 position)
    {
        var go = Run(() => Net.InstantiateOwnedBy(owner, "Player", position, Quaternion.Identity, null)) ?? throw Failed("Player");
        Step();
        return go.GetComponent<Player_Control>()!;
    }

    /// <summary>A computer opponent stand-in, owned by the room.</summary>
    public FakeOpponent SpawnOpponent(Vector3 position = default)
    {
        var ai = Run(() => Net.InstantiateOwnedBy(null, "Test/Opponent", position, Quaternion.Identity, null)!.GetComponent<FakeOpponent>()!);
        Step();
        return ai;
    }

    /// <summary>Creates a hero of a catalogue kind for a character the way the panel does, owned by <paramref name="creator"/> (default: this device).</summary>
    public Hero_Control SpawnHero(int kind, Component owner, MatchPlayer? creator = null, Action<Hero_Control>? tune = null)
    {
        var hero = Run(() =>
        {
            var entry = Scr_GameData.In!.hero_data[kind];
            int ownerView = Net.ViewId(owner.GameObject);
            // Created at (500, 500), far outside the map, so that it touches nothing before it is
            // placed under its owner's container. The owner's view id goes along as creation data.
            var go = Net.InstantiateOwnedBy(creator ?? Net.LocalPlayer, entry.objHero!.NetworkPath,
                new Vector3(500, 500, 0), Quaternion.Identity, [ownerView])!;
            var container = owner.GetComponent<IHeroOwner>()!.hero!;
            go.Transform.SetParent(container.Transform, false);
            var h = go.GetComponent<Hero_Control>()!;
            // Runs before the first step, so that changed values are in place when the hero
            // starts.
            tune?.Invoke(h);
            return h;
        });
        Step();
        return hero;
    }

    /// <summary>A shot of a template at a point, fired for <paramref name="shooter"/>, standing still unless given a velocity.</summary>
    public ScrAmm Shot(Vector3 position, GameObject? shooter, string template = "Amm/Basic", Vector2 velocity = default, Action<ScrAmm>? tune = null)
    {
        // Shooter, velocity and tuning are set in one Run before any frame, so they hold when the
        // shot first moves or touches something. Two calls in a row give two shots that land in
        // the same step.
        return Run(() =>
        {
            var go = World.Instantiate(template, position, Quaternion.Identity)!;
            var shot = go.GetComponent<ScrAmm>()!;
            shot.player_ref = shooter;
            go.GetComponent<Rigidbody2D>()!.Velocity = velocity;
            tune?.Invoke(shot);
            return shot;
        });
    }

    public GameObject Create(string template, Vector3 position) =>
        Run(() => World.Instantiate(template, position, Quaternion.Identity)!);

    /// <summary>
    /// A failed creation only returns null, so the reason is gathered from the host's error log.
    /// </summary>
    private InvalidOperationException Failed(string template) => new(
        $"could not create \"{template}\": " + string.Join(" | ", Host.Log.Texts(Engine.Logging.LogLevel.Error)));

    public int CountTagged(string tag) => Run(() => World.FindGameObjectsWithTag(tag).Length);
}

/// <summary>A computer opponent as far as heroes are concerned: a character that is not a player's.</summary>
internal sealed class FakeOpponent : Behaviour, IHeroOwner
{
    public GameObject? heroContainer;
    public float aim = 0f;
    public Animator? animator;
    public int box;
    public int score;
    public int addScoreCalls;

    /// <summary>
    /// The interface is implemented over plain public fields, so a test can set or read the aim,
    /// boxes and score directly while heroes go through IHeroOwner.
    /// </summary>
    GameObject? IHeroOwner.hero => heroContainer;
    float IHeroOwner.angel_move => aim;
    Animator? IHeroOwner.anim => animator;
    int IHeroOwner.player_box { get => box; set => box = value; }
    int IHeroOwner.player_score { get => score; set => score = value; }

    /// <summary>
    /// The attribute lets the room's calls find this method. It only counts, leaving score and box
    /// alone, so a test can tell a call from a direct change of the score.
    /// </summary>
    [Network.NetworkRpc]
    public void AddScore() => addScoreCalls++;

    public static void Register(AssetCatalog catalog)
    {
        catalog.AddTemplate("Test/Opponent", go =>
        {
            // Carries the tag "Player" but has no Player_Control, so code that finds it by tag has
            // to reach it through IHeroOwner.
            go.Tag = "Player";
            var container = go.World.CreateObject("Hero", go.Transform);
            var anim = go.AddComponent(new Animator());
            go.AddComponent<CircleCollider2D>().Radius = 0.9f;
            // Added last, when the container and animator exist, so the component never lacks
            // them.
            go.AddComponent(new FakeOpponent { heroContainer = container, animator = anim });
        });
    }
}
