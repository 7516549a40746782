using System.Globalization;
using HeroRings.Engine;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Heroes;

/// <summary>
/// The numbers written over the hero panel's health and experience bars ("83 / 100",
/// "EXP 40 / 100"), rewritten only when a whole number changes.
/// </summary>
public sealed class HudBarNumbers : Behaviour
{
    /// <summary>Experience at which the next monster kill brings a level.</summary>
    public const int ExpPerLevel = 100;

    public Label? hp;
    public Label? exp;

    private int _hp = int.MinValue, _hpMax = int.MinValue, _exp = int.MinValue;

    protected override void LateUpdate()
    {
        var player = UI_Hero.In?.player;
        if (!Exists(player)) return;
        int health = (int)MathF.Ceiling(MathF.Max(0f, player.player_hp));
        int max = (int)MathF.Round(player.player_hpmax);
        int experience = (int)MathF.Floor(MathF.Max(0f, player.player_exp));
        if (hp != null && (health != _hp || max != _hpMax))
            hp.Text = health.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);
        if (exp != null && experience != _exp)
            exp.Text = "EXP " + experience.ToString(CultureInfo.InvariantCulture) + " / " + ExpPerLevel.ToString(CultureInfo.InvariantCulture);
        (_hp, _hpMax, _exp) = (health, max, experience);
    }
}
