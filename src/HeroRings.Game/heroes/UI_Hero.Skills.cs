/*
 * Keeps the match readouts current and spends level-up points on the stat levels. Update reads the
 * counters from player and rewrites a label when its number differs from the one last shown, while
 * the sliders are set on each pass. LEVLUP opens the choice; a btn method then raises its level
 * and calls SpendPoint, which takes the point, refreshes the labels and closes the choice when
 * none is left.
 */
using System.Globalization;
using HeroRings.Engine.UI;
using HeroRings.Game.Rooms;

namespace HeroRings.Game.Heroes;

public sealed partial class UI_Hero
{
    // Last values shown, so the labels are rebuilt only when a number changes.
    private int _shownHeroes = -1, _shownScore = -1, _shownBox = -1, _shownPoint = -1, _shownLevel = -1, _shownFloor = -1;
    /// <summary>
    /// Makes the first pass write the labels whatever their numbers are; the -1 start values alone
    /// would skip a counter that really is -1.
    /// </summary>
    private bool _shownOnce;

    protected override void Update()
    {
        // Without a living player the labels and sliders keep their last values.
        if (!Exists(player)) return;
        var p = player;
        int heroes = Exists(p.hero) ? p.hero.Transform.ChildCount : 0;
        if (!_shownOnce || heroes != _shownHeroes) SetText(txt_max, Number(_shownHeroes = heroes) + "/24");
        if (!_shownOnce || p.player_score != _shownScore) SetText(txt_score, Number(_shownScore = p.player_score));
        if (!_shownOnce || p.player_box != _shownBox) SetText(txt_box, Number(_shownBox = p.player_box));
        // A maximum of zero gives 0 instead of a division by zero.
        if (slider_Hp != null) slider_Hp.Value = p.player_hpmax != 0f ? p.player_hp / p.player_hpmax : 0f;
        if (slider_Exp != null) slider_Exp.Value = p.player_exp;
        if (!_shownOnce || point != _shownPoint) { _shownPoint = point; SetText(txtPoint, PointText()); }
        if (!_shownOnce || p.numLVUP != _shownLevel) SetText(txtLVUP, "LEVEL" + Number(_shownLevel = p.numLVUP));
        if (!_shownOnce || p.floor != _shownFloor) SetText(txtFLOOR, "FLOOR:" + Number(_shownFloor = p.floor));
        _shownOnce = true;
    }

    /// <summary>Opens the skill choice after a level-up added a point.</summary>
    public void LEVLUP() => paSkill?.SetActive(true);

    public void btnHero() { numHero++; SpendPoint(allLabels: true); }
    public void btnSpeed() { numSpeed++; SpendPoint(allLabels: true); }

    /// <summary>Raises the attack level, which adds damage against monsters.</summary>
    public void btnAtk() { numAtk++; SpendPoint(allLabels: true); }

    public void btnHp() { numHp++; SpendPoint(allLabels: true); }

    /// <summary>Raises the gem level and adds one gold to the store.</summary>
    public void btnGem()
    {
        // SpendPoint(false) rewrites only the gem level label. The gold is read back from the
        // store, raised by one and saved before it is shown, so the label matches the saved
        // balance.
        numGem++;
        SpendPoint(allLabels: false);
        int gold = Store.GetInt(PlayerStoreKeys.Gold) + 1;
        Store.SetInt(PlayerStoreKeys.Gold, gold);
        SetText(txt_gem, Number(gold));
    }

    private void SpendPoint(bool allLabels)
    {
        // With 2 points the first press leaves 1 and the choice stays open; the second reaches 0
        // and closes it.
        point--;
        SetText(txtPoint, PointText());
        if (allLabels) ShowStatLevels();
        else SetText(txtLVGem, "LV" + Number(numGem));
        if (point == 0) paSkill?.SetActive(false);
    }

    private void ShowStatLevels()
    {
        SetText(txtLVHero, "LV" + Number(numHero));
        SetText(txtLVSpeed, "LV" + Number(numSpeed));
        SetText(txtLVAtk, "LV" + Number(numAtk));
        SetText(txtLVHp, "LV" + Number(numHp));
        SetText(txtLVGem, "LV" + Number(numGem));
    }

    private string PointText() => "POINT : " + Number(point);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
