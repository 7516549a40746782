using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.Storage;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;
using HeroRings.Game.Match.Monsters;
using HeroRings.Game.Net;
using HeroRings.Game.Tests.Support;

namespace HeroRings.Game.Tests.Monsters;

/// <summary>
/// A headless match world with the shipped templates and monsters, a probe monster kind of known
/// values ("Mon/probe": health 100, experience 10, respawn base 5 s), pickup stand-ins under the
/// drop names, and a hero panel, on the offline network.
/// </summary>
internal sealed class MonsterWorld
{
    public const string ArenaScene = "test_monsters";
    public const string Probe = "Mon/probe";
    public const string HeroProbe = "Test/HeroProbe";
    public const string CollectorProbe = "Test/Collector";

    public const string ProbeData = """
        {
          "placement": { "margin": 1, "clearRadius": 12 },
          "kinds": [
            { "name": "probe", "art": "slime", "hp": 100, "exp": 10, "TimeSpaw": 5, "step": 0.05, "growth": 20, "size": [1, 1], "count": 1 }
          ]
        }
        """;

    public static float ArenaHalf => GameData.Load().Arena.Half;

    private static readonly Lazy<AssetCatalog> SharedCatalog = new(() =>
    {
        var catalog = new AssetCatalog();
        GameAssets.Register(catalog);
        MonsterAssets.Register(catalog);
        MonsterAssets.Register(catalog, MonsterData.Parse(ProbeData), ArenaHalf);
        catalog.AddScene(ArenaScene, BuildArena);
        // Pickups stand still here, so a test sees exactly what dropped.
        catalog.AddTemplate(MonsterAssets.GoldPickup, _ => { });
        catalog.AddTemplate(MonsterAssets.GemPickup, _ => { });
        catalog.AddTemplate(HeroProbe, go =>
        {
            go.Tag = Hero_Control.HeroTag;
            go.AddComponent<CircleCollider2D>().Radius = 0.3f;
        });
        OpponentProbe.Register(catalog);
        return catalog;
    });

    public MonsterWorld(Action<IPlayerStore>? store = null, bool withPanel = true, int seed = 11)
    {
        Host = (GameWorlds.Game(SharedCatalog.Value) with { Seed = seed, StoreKeys = store }).Build();
        Net = new TestRoom(Host, "me");
        Host.LoadScene(ArenaScene);
        if (withPanel)
        {
            Panel = Run(() =>
            {
                var skills = World.CreateObject("paSkill");
                skills.SetActive(false);
                var buttons = World.CreateObject("panel_hero");
                return World.CreateObject("UI_Hero").AddComponent(new UI_Hero { paSkill = skills, panel_hero = buttons });
            });
            Step();
        }
    }

    public HeadlessHost Host { get; }
    public TestRoom Net { get; }
    public UI_Hero? Panel { get; }
    public World World => Host.World;

    private static void BuildArena(World world) => TestArena.Build(world, obstacleCheck: false);

    public T Run<T>(Func<T> f) => Host.Run(f);
    public void Run(Action a) => Host.Run(a);
    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>A monster of a template, started (its target is chosen a second later).</summary>
    public Scr_Mon Monster(Vector3 position, string template = Probe)
    {
        var go = Run(() => World.Instantiate(template, position, Quaternion.Identity))
            ?? throw new InvalidOperationException($"could not create \"{template}\"");
        Step();
        return go.GetComponent<Scr_Mon>()!;
    }

    /// <summary>A character owned by this device (by default) or by another player.</summary>
    public Player_Control Character(Vector3 position, MatchPlayer? owner = null)
    {
        var go = Run(() => Net.InstantiateOwnedBy(owner ?? Net.LocalPlayer, "Player", position, Quaternion.Identity, null))
            ?? throw new InvalidOperationException("could not create \"Player\"");
        Step();
        return go.GetComponent<Player_Control>()!;
    }

    public OpponentProbe Opponent(Vector3 position)
    {
        var go = Run(() => Net.InstantiateOwnedBy(null, OpponentProbe.Template, position, Quaternion.Identity, null))!;
        Step();
        return go.GetComponent<OpponentProbe>()!;
    }

    /// <summary>One shot of the given damage fired for <paramref name="shooter"/>, landing on the monster; the shot is then taken away.</summary>
    public ScrAmm Hit(Scr_Mon monster, float atk, GameObject? shooter, bool keepShot = false)
    {
        var shot = Run(() =>
        {
            var go = World.Instantiate("Amm/Basic", monster.Transform.Position, Quaternion.Identity)!;
            var s = go.GetComponent<ScrAmm>()!;
            s.player_ref = shooter;
            s.atk = atk;
            return s;
        });
        Step(2);
        if (!keepShot && EngineObject.Exists(shot)) Run(() => World.Destroy(shot.GameObject));
        Step();
        return shot;
    }

    public GameObject[] Named(string name) => Run(() => World.Objects.Where(o => !o.IsDestroyed && o.Name == name).ToArray());

    /// <summary>Every draw the world makes from now takes these unit values first.</summary>
    public void Script(params double[] draws) => World.Random.Script(draws);
}

/// <summary>A computer opponent as far as monsters are concerned: a character that is not a player's.</summary>
internal sealed class OpponentProbe : Behaviour, IHeroOwner
{
    public const string Template = "Test/OpponentProbe";

    public int box;
    public int score;

    GameObject? IHeroOwner.hero => null;
    float IHeroOwner.angel_move => 0f;
    Animator? IHeroOwner.anim => null;
    int IHeroOwner.player_box { get => box; set => box = value; }
    int IHeroOwner.player_score { get => score; set => score = value; }

    public static void Register(AssetCatalog catalog)
    {
        catalog.AddTemplate(Template, go =>
        {
            go.Tag = Player_Control.CharacterTag;
            go.AddComponent<CircleCollider2D>().Radius = 0.5f;
            go.AddComponent(new OpponentProbe());
        });
    }
}
