using HeroRings.Engine;
using HeroRings.Engine.UI;
using HeroRings.Game.Rooms;

namespace HeroRings.Game.Heroes.Hints;

/// <summary>
/// One line of help over the hero buttons in a player's first matches: how to summon while the
/// character can pay for a hero, otherwise where boxes come from. Each hint stops for good once
/// the player has done it (remembered in the player store).
/// </summary>
public sealed class MatchHints : Behaviour
{
    public const string SummonHint = "1–0 or click a hero to summon";
    public const string CrateHint = "break crates for boxes";

    /// <summary>The line's backdrop, shown only while there is a hint.</summary>
    public GameObject? panel;
    public Label? label;

    private bool _summoned, _crateBroken;

    protected override void Start()
    {
        _summoned = Store.GetInt(PlayerStoreKeys.HintSummon) == 1;
        _crateBroken = Store.GetInt(PlayerStoreKeys.HintCrate) == 1;
        Show(null);
    }

    protected override void Update()
    {
        var panel = UI_Hero.In;
        var player = panel?.player;
        if (!Exists(player))
        {
            Show(null);
            return;
        }
        var heroes = player.hero;
        if (!_summoned && Exists(heroes) && heroes.Transform.ChildCount > 0)
        {
            _summoned = true;
            Store.SetInt(PlayerStoreKeys.HintSummon, 1);
        }
        if (!_crateBroken && player.CratesBroken > 0)
        {
            _crateBroken = true;
            Store.SetInt(PlayerStoreKeys.HintCrate, 1);
        }

        bool canPay = player.player_box >= CheapestButton(panel!);
        string? hint = !_summoned && canPay ? SummonHint
            : !_crateBroken ? CrateHint
            : null;
        Show(hint);
    }

    /// <summary>The lowest cost among the panel's hero buttons (int.MaxValue when it has none).</summary>
    private static int CheapestButton(UI_Hero panel)
    {
        int cheapest = int.MaxValue;
        var container = panel.panel_hero;
        var data = Scr_GameData.In;
        if (!Exists(container) || data == null) return cheapest;
        var t = container.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var button = t.GetChild(i).GameObject.GetComponent<BtnHero>();
            var entry = button == null ? null : data.Entry(button.idd);
            if (entry != null && entry.box < cheapest) cheapest = entry.box;
        }
        return cheapest;
    }

    private void Show(string? hint)
    {
        if (label != null && hint != null && !ReferenceEquals(label.Text, hint)) label.Text = hint;
        if (panel != null && panel.ActiveSelf != (hint != null)) panel.SetActive(hint != null);
    }
}
