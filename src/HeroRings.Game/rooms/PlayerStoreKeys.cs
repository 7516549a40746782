namespace HeroRings.Game.Rooms;

/// <summary>The keys of the local player store.</summary>
public static class PlayerStoreKeys
{
    public const string Ver = "ver";
    public const string Gold = "gold";
    public const string Ability = "ability";
    public const string HeroAtk = "hero_atk";
    public const string HeroAtkSpeed = "hero_atkspeed";
    public const string HeroHp = "hero_hp";
    public const string Name = "name";
    public const string Server = "server";
    public const string Test = "test";
    public const string Reward = "reward";
    public const string Score = "score";
    public const string Audio = "audio";
    public const string Effect = "effect";
    public const string Ads = "ads";
    public const string AdShow = "adshow";

    /// <summary>1 once the player has summoned a hero: the summon hint is not shown again.</summary>
    public const string HintSummon = "hint_summon";

    /// <summary>1 once the player has broken a crate: the crate hint is not shown again.</summary>
    public const string HintCrate = "hint_crate";

    /// <summary>"hero" followed by the catalogue index in decimal: hero0, hero12.</summary>
    public static string Hero(int index) => "hero" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
