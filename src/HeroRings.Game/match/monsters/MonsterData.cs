using System.Numerics;
using HeroRings.Game.Assets;

namespace HeroRings.Game.Match.Monsters;

/// <summary>One monster kind: its template values and how many of it the map holds.</summary>
public sealed record MonsterKind(
    string Name,
    string Art,
    float Hp,
    float Exp,
    float TimeSpaw,
    float Step,
    float Growth,
    Vector2 Size,
    int Count);

/// <summary>The monster values of monsters.json: the kinds and the placement at match start.</summary>
public sealed record MonsterData(
    IReadOnlyList<MonsterKind> Kinds,
    float PlacementMargin,
    float ClearRadius)
{
    public const string File = "monsters.json";

    private static readonly Lazy<MonsterData> Shipped = new(() => Parse(GameDataFiles.Read(File)));

    /// <summary>The shipped file, read once per process.</summary>
    public static MonsterData Load() => Shipped.Value;

    /// <summary>How far from the centre, on both axes, match start places monsters on a square map of the given half-size.</summary>
    public float PlacementLimit(float half) => half - PlacementMargin;

    /// <summary>Reads the file; throws <see cref="GameDataException"/> naming the field of the first problem.</summary>
    public static MonsterData Parse(string json, ISet<string>? knownArt = null)
    {
        var root = DataReader.Parse(File, json);
        var placement = root.Field("placement");
        float margin = placement.Field("margin").Float(0f, 100f);
        float clear = placement.Field("clearRadius").Float(0f, 1000f);

        var kinds = new List<MonsterKind>();
        foreach (var k in root.Field("kinds").Items())
        {
            var nameField = k.Field("name");
            var name = nameField.NonEmptyString();
            if (kinds.Any(x => x.Name == name)) throw nameField.Fail($"a second monster kind named \"{name}\"");
            var artField = k.Field("art");
            var art = artField.NonEmptyString();
            if (knownArt != null && !knownArt.Contains(art)) throw artField.Fail($"no monster art named \"{art}\"");
            var size = k.Field("size").Point();
            if (size.X <= 0f || size.Y <= 0f) throw k.Field("size").Fail("both sides must be above 0");
            kinds.Add(new MonsterKind(
                name,
                art,
                k.Field("hp").Float(1f),
                k.Field("exp").Float(0f),
                k.Field("TimeSpaw").Float(0f, 3600f),
                k.Field("step").Float(0f, 10f),
                k.Field("growth").Float(0f),
                size,
                k.Field("count").Int(0, 500)));
        }
        if (kinds.Count == 0) throw root.Field("kinds").Fail("needs at least one monster kind");
        return new MonsterData(kinds, margin, clear);
    }
}
