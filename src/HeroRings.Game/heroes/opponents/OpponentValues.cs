using HeroRings.Game.Assets;

namespace HeroRings.Game.Heroes.Opponents;

/// <summary>The tunable values of the opponent template "AI001", read from opponents.json.</summary>
public sealed record OpponentValues(float Hp, float Speed, float SensorRange, float Radius)
{
    public const string File = "opponents.json";

    private static readonly Lazy<OpponentValues> Shipped = new(() => Parse(GameDataFiles.Read(File)));

    /// <summary>The shipped values, read once per process.</summary>
    public static OpponentValues Load() => Shipped.Value;

    /// <summary>Reads the file's text; throws <see cref="GameDataException"/> naming the field of the first problem.</summary>
    public static OpponentValues Parse(string json)
    {
        var o = DataReader.Parse(File, json).Field("opponent");
        return new OpponentValues(
            o.Field("player_hp").Float(1f),
            o.Field("player_speed").Float(0f, 100f),
            o.Field("sensor_range").Float(0.5f, 500f),
            o.Field("radius").Float(0.05f, 10f));
    }
}
