using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Assets;
using HeroRings.Game.Match.Crates;

namespace HeroRings.Game.Match.Monsters;

/// <summary>
/// The monster templates "Mon/" + kind name and the floating damage number "Mon/Dmg", and the
/// set of monsters the match map starts with.
/// </summary>
public static class MonsterAssets
{
    public const string Prefix = "Mon/";
    public const string DamageNumber = "Mon/Dmg";

    /// <summary>The pickups a kill may drop, found by name when a monster is made.</summary>
    public const string GoldPickup = CrateAssets.GoldPickup;
    public const string GemPickup = CrateAssets.GemPickup;

    private const int ScatterTries = 32;

    /// <summary>Registers the templates with the shipped data files; a bad file throws <see cref="GameDataException"/>.</summary>
    public static void Register(AssetCatalog catalog) => Register(catalog, MonsterData.Load(), GameData.Load().Arena.Half);

    public static void Register(AssetCatalog catalog, MonsterData data, float arenaHalf)
    {
        for (int i = 0; i < data.Kinds.Count; i++)
        {
            var kind = data.Kinds[i];
            if (!MonsterArt.Has(kind.Art))
                throw new GameDataException(MonsterData.File, $"kinds[{i}].art", $"no monster art named \"{kind.Art}\"");
            var sprite = MonsterArt.Make(kind.Art, kind.Size);
            catalog.AddTemplate(Prefix + kind.Name, go => BuildMonster(go, kind, sprite));
        }
        catalog.AddTemplate(DamageNumber, BuildDamageNumber);
    }

    /// <summary>The monster's object: the root holds the box collider and the behaviour, its first child the mirrored picture.</summary>
    private static void BuildMonster(GameObject go, MonsterKind kind, Sprite sprite)
    {
        var world = go.World;
        var body = world.CreateObject("Body", go.Transform);
        body.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = 7 });
        go.AddComponent<BoxCollider2D>().Size = kind.Size;
        go.AddComponent(new Scr_Mon
        {
            hp = kind.Hp,
            exp = kind.Exp,
            TimeSpaw = kind.TimeSpaw,
            move_step = kind.Step,
            hp_grow = kind.Growth,
            // A missing pickup or number template is the engine's error line; the monster still works.
            effGold = world.LoadResource<Template>(GoldPickup),
            effGem = world.LoadResource<Template>(GemPickup),
            objDmg = world.LoadResource<Template>(DamageNumber),
        });
    }

    private static void BuildDamageNumber(GameObject go)
    {
        var world = go.World;
        go.AddComponent(new DamageRise());
        var canvas = world.CreateObject("Canvas", go.Transform);
        canvas.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var text = world.CreateObject("Text", canvas.Transform);
        text.AddComponent(new TextMesh { Size = 0.5f, Color = new Color(255, 230, 90), SortingOrder = 110 });
    }

    /// <summary>Puts the shipped set of monsters on the map: each kind's count, scattered away from the spawn point.</summary>
    public static IReadOnlyList<Scr_Mon> Place(World world) => Place(world, MonsterData.Load(), GameData.Load().Arena.Half);

    public static IReadOnlyList<Scr_Mon> Place(World world, MonsterData data, float arenaHalf)
    {
        float limit = data.PlacementLimit(arenaHalf);
        var placed = new List<Scr_Mon>();
        foreach (var kind in data.Kinds)
        {
            for (int n = 0; n < kind.Count; n++)
            {
                var go = world.Instantiate(Prefix + kind.Name, Scatter(world, limit, data.ClearRadius), Quaternion.Identity);
                var monster = go?.GetComponent<Scr_Mon>();
                if (monster != null) placed.Add(monster);
            }
        }
        return placed;
    }

    /// <summary>A point inside the limit and outside the clear circle round the spawn point; a respawn place if none turns up.</summary>
    private static Vector3 Scatter(World world, float l, float clearRadius)
    {
        for (int i = 0; i < ScatterTries; i++)
        {
            var p = new Vector3(world.Random.Range(-l, l), world.Random.Range(-l, l), 0f);
            if (p.X * p.X + p.Y * p.Y >= clearRadius * clearRadius) return p;
        }
        return MonsterEdges.Pick(world.Random);
    }
}
