using HeroRings.Game.Assets;

namespace HeroRings.Game.Match.Crates;

public sealed record CrateValues(float Hp, float Size);

/// <summary>A pickup template's values: its <see cref="Scr_GoldToWard.Type"/> and its drawn size.</summary>
public sealed record PickupValues(string Type, float Size);

public sealed record CoinSoundValues(float Frequency, float Seconds, float Volume);

/// <summary>The values of crates, pickups and the coin sound, read from crates.json.</summary>
public sealed record CrateData(CrateValues Crate, PickupValues Gold, PickupValues Gem, CoinSoundValues CoinSound)
{
    public const string File = "crates.json";

    private static readonly Lazy<CrateData> Default = new(() => Parse(GameDataFiles.Read(File)));

    /// <summary>The shipped data, read once per process.</summary>
    public static CrateData Load() => Default.Value;

    /// <summary>Reads the file; throws <see cref="GameDataException"/> naming the field of the first problem.</summary>
    public static CrateData Parse(string json)
    {
        var root = DataReader.Parse(File, json);

        var c = root.Field("crate");
        var crate = new CrateValues(c.Field("hp").Float(0f, 1_000_000f), c.Field("size").Float(0.1f, 20f));

        var p = root.Field("pickups");
        var gold = Pickup(p.Field("gold"));
        var gem = Pickup(p.Field("gem"));
        if (gold.Type != Scr_GoldToWard.GoldType)
            throw p.Field("gold").Field("type").Fail($"the gold coin's type must be \"{Scr_GoldToWard.GoldType}\", or it would pay gold like a gem");
        if (gem.Type == Scr_GoldToWard.GoldType)
            throw p.Field("gem").Field("type").Fail($"a gem's type must not be \"{Scr_GoldToWard.GoldType}\", or it would pay no gold");

        var s = root.Field("coinSound");
        var sound = new CoinSoundValues(s.Field("frequency").Float(20f, 20_000f), s.Field("seconds").Float(0.01f, 5f), s.Field("volume").Float(0f, 1f));

        return new CrateData(crate, gold, gem, sound);
    }

    private static PickupValues Pickup(DataReader p) =>
        new(p.Field("type").NonEmptyString(), p.Field("size").Float(0.05f, 10f));
}
