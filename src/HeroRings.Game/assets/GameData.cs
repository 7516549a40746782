/*
 * Turns the match and heroes JSON texts into one GameData whose values have passed their range and
 * name checks. Load parses the shipped files on first use and hands the same instance to later
 * callers, while Parse works on any two texts. Parse goes through the match file first, then the
 * shots, then the heroes, and stops at the first problem. Shots must come before heroes because
 * each hero's shot name is looked up among them.
 */
using System.Numerics;
using HeroRings.Engine.Input;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Heroes;

namespace HeroRings.Game.Assets;

public sealed record PlayerValues(float Speed, float Hp, float HpMax, int Floor, float Radius);

public sealed record CameraValues(float OrthographicSize, float SmoothTime);

public sealed record ObstacleValues(Vector2 Center, Vector2 Size);

public sealed record ArenaValues(float Half, IReadOnlyList<ObstacleValues> Obstacles);

public sealed record ShotValues(string Name, float Hp, float Atk, float Speed, float Radius, Color Color);

/// <summary>
/// Shot is the name of a ShotValues entry, or null for none. Record equality compares the Muzzles
/// list by reference, so two heroes parsed separately from the same text are unequal once they have
/// muzzles.
/// </summary>
public sealed record HeroValues(
    string Name,
    string Art,
    Scr_Type.heroType Type,
    int Order,
    float Hp,
    float ShotDelay,
    string? Shot,
    IReadOnlyList<Vector2> Muzzles,
    int Box,
    int Gold,
    float Cooldown,
    float Radius);

/// <summary>The tunable values of the match, read from the data files at start.</summary>
public sealed record GameData(
    string Version,
    IReadOnlyList<KeyCode> KeyHero,
    IReadOnlyList<Color> Colors,
    PlayerValues Player,
    CameraValues Camera,
    ArenaValues Arena,
    IReadOnlyList<ShotValues> Shots,
    IReadOnlyList<HeroValues> Heroes)
{
    public const string MatchFile = "match.json";
    public const string HeroesFile = "heroes.json";

    /// <summary>
    /// Lazy runs the parse once even when threads race for it, and it keeps a failure too: after a
    /// bad file, later calls to Load throw again without rereading. No art set is passed, so art
    /// names are not checked at this point.
    /// </summary>
    private static readonly Lazy<GameData> Default = new(() =>
        Parse(GameDataFiles.Read(MatchFile), GameDataFiles.Read(HeroesFile)));

    /// <summary>The shipped data, read once per process.</summary>
    public static GameData Load() => Default.Value;

    /// <summary>Reads both files; throws <see cref="GameDataException"/> naming the file and field of the first problem.</summary>
    public static GameData Parse(string matchJson, string heroesJson, ISet<string>? knownArt = null)
    {
        var m = DataReader.Parse(MatchFile, matchJson);
        var version = m.Field("version").NonEmptyString();
        // Items and Select are lazy; ToArray makes a bad entry throw here, inside Parse, and not
        // when the list is first used.
        var keys = m.Field("keyHero").Items().Select(k => k.Enum<KeyCode>()).ToArray();
        var colors = m.Field("colors").Items().Select(c => c.Colour()).ToArray();

        var p = m.Field("player");
        var player = new PlayerValues(
            p.Field("player_speed").Float(0f, 100f),
            p.Field("player_hp").Float(1f),
            p.Field("player_hpmax").Float(1f),
            p.Field("floor").Int(),
            p.Field("radius").Float(0.05f, 10f));

        var c = m.Field("camera");
        var camera = new CameraValues(c.Field("orthographicSize").Float(1f, 200f), c.Field("smoothTime").Float(0f, 1f));

        var a = m.Field("arena");
        // x and y give the centre, not a corner. Sizes start at 0.01, so a zero or negative width
        // or height is refused.
        var obstacles = a.Field("obstacles").Items().Select(o => new ObstacleValues(
            new Vector2(o.Field("x").Float(), o.Field("y").Float()),
            new Vector2(o.Field("w").Float(0.01f), o.Field("h").Float(0.01f)))).ToArray();
        var arena = new ArenaValues(a.Field("half").Float(1f), obstacles);

        var h = DataReader.Parse(HeroesFile, heroesJson);
        var shots = new List<ShotValues>();
        foreach (var s in h.Field("shots").Items())
        {
            // hp has no lower bound, unlike atk and speed, which stop at zero.
            var shot = new ShotValues(
                s.Field("name").NonEmptyString(),
                s.Field("hp").Float(),
                s.Field("atk").Float(0f),
                s.Field("speed").Float(0f),
                s.Field("radius").Float(0.01f, 5f),
                s.Field("color").Colour());
            // Names are the lookup key and Shot returns the first match, so a second entry with
            // the same name could never be reached. The error points at the later one, such as
            // "shots[1].name".
            if (shots.Any(x => x.Name == shot.Name)) throw s.Field("name").Fail($"a second shot named \"{shot.Name}\"");
            shots.Add(shot);
        }

        var heroes = new List<HeroValues>();
        foreach (var e in h.Field("heroes").Items())
        {
            var name = e.Field("name").NonEmptyString();
            if (heroes.Any(x => x.Name == name)) throw e.Field("name").Fail($"a second hero named \"{name}\"");
            var artField = e.Field("art");
            var art = artField.NonEmptyString();
            // Art is checked only when the caller supplies the known names; with null, any text
            // that is not blank passes.
            if (knownArt != null && !knownArt.Contains(art)) throw artField.Fail($"no hero art named \"{art}\"");
            var shotField = e.Field("shot");
            var shotName = shotField.StringOrNull();
            // An explicit null means no shot, but the key itself must be there, since Field throws
            // when it is missing.
            if (shotName != null && shots.All(x => x.Name != shotName)) throw shotField.Fail($"no shot named \"{shotName}\"");
            // Two delays are read: "hero_delay" fills ShotDelay and "delay" fills Cooldown. The
            // muzzle list may be empty, but each entry must be a pair of numbers.
            heroes.Add(new HeroValues(
                name,
                art,
                e.Field("type").Enum<Scr_Type.heroType>(),
                e.Field("hero_order").Int(),
                e.Field("hero_hp").Float(0f),
                e.Field("hero_delay").Float(0f),
                shotName,
                e.Field("muzzles").Items().Select(x => x.Point()).ToArray(),
                e.Field("box").Int(0),
                e.Field("gold").Int(0),
                e.Field("delay").Float(0f),
                e.Field("radius").Float(0.05f, 10f)));
        }
        // Checked after the loop, so a fault inside a listed hero is reported before a list that
        // is too short.
        if (heroes.Count < 2) throw h.Field("heroes").Fail("the catalogue needs at least the two starting heroes (kinds 0 and 1)");

        return new GameData(version, keys, colors, player, camera, arena, shots, heroes);
    }

    /// <summary>
    /// Gives null for a null or unknown name and compares case exactly. For a hero from Parse, a
    /// name that is not null always finds its shot in the same GameData.
    /// </summary>
    public ShotValues? Shot(string? name) => name == null ? null : Shots.FirstOrDefault(s => s.Name == name);
}
