using System.Globalization;
using HeroRings.Engine;
using HeroRings.Engine.UI;
using HeroRings.Game.Rooms;

namespace HeroRings.Game.Heroes.Abilities;

/// <summary>
/// The ability upgrade panel: spends gold on one level of attack, attack speed or health. Levels
/// live in the player store; the next level costs <see cref="PricePerLevel"/> × the current level.
/// </summary>
public sealed class scr_ability : Behaviour
{
    public const int PricePerLevel = 50;

    public Label? txtHeroATK, txtHeroATK_SPEED, txtHeroHP;
    public Label? txtGoldATK, txtGoldATK_SPEED, txtGoldHP;

    /// <summary>Shows the gold balance; filled on the first purchase attempt.</summary>
    public Label? txtGold;

    /// <summary>The price of the level after <paramref name="level"/>.</summary>
    public static int Price(int level) => PricePerLevel * level;

    protected override void Start()
    {
        // Level labels are set only here: a purchase shows in them when the panel starts again.
        SetText(txtHeroATK, "LEVEL " + Level(PlayerStoreKeys.HeroAtk).ToString(CultureInfo.InvariantCulture));
        SetText(txtHeroATK_SPEED, "LEVEL " + Level(PlayerStoreKeys.HeroAtkSpeed).ToString(CultureInfo.InvariantCulture));
        SetText(txtHeroHP, "LEVEL " + Level(PlayerStoreKeys.HeroHp).ToString(CultureInfo.InvariantCulture));
        ShowPrices();
    }

    /// <summary>Buys one attack level.</summary>
    public void btnupHero_atk() => Buy(PlayerStoreKeys.HeroAtk);

    /// <summary>Buys one attack-speed level.</summary>
    public void btnupHero_atkspeed() => Buy(PlayerStoreKeys.HeroAtkSpeed);

    /// <summary>Buys one health level.</summary>
    public void btnupHero_hp() => Buy(PlayerStoreKeys.HeroHp);

    private void Buy(string levelKey)
    {
        int level = Level(levelKey);
        int price = Price(level);
        int gold = Store.GetInt(PlayerStoreKeys.Gold);
        if (gold >= price)
        {
            Store.SetInt(levelKey, level + 1);
            Store.SetInt(PlayerStoreKeys.Gold, gold - price);
        }
        SetText(txtGold, Store.GetInt(PlayerStoreKeys.Gold).ToString(CultureInfo.InvariantCulture));
        ShowPrices();
    }

    private void ShowPrices()
    {
        SetText(txtGoldATK, PriceText(PlayerStoreKeys.HeroAtk));
        SetText(txtGoldATK_SPEED, PriceText(PlayerStoreKeys.HeroAtkSpeed));
        SetText(txtGoldHP, PriceText(PlayerStoreKeys.HeroHp));
    }

    private string PriceText(string levelKey) => Price(Level(levelKey)).ToString(CultureInfo.InvariantCulture);

    private int Level(string key) => Store.GetInt(key);

    private static void SetText(Label? label, string text)
    {
        if (EngineObject.Exists(label)) label.Text = text;
    }
}
