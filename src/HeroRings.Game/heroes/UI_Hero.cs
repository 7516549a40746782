/*
 * Fills a row of hero buttons and turns presses into networked heroes paid for with boxes. Start
 * publishes the panel through instance, fills the labels and offers kinds through addHero, whose
 * buttons call CreHero on a press. CreHero checks the cap, price and cool-down, pays, creates the
 * hero and puts it under the player's hero container. The children of panel_hero are the only
 * record of which buttons are shown, and Buttons rereads them on each call. Start must run before
 * CreHero, because it sets _net.
 */
using System.Globalization;
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Input;
using HeroRings.Engine.UI;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Game.Rooms;

namespace HeroRings.Game.Heroes;

/// <summary>
/// The in-match hero panel of the local player: one button per usable hero kind that spends boxes
/// on a hero, the match counters, the level-up skill choice and the scan.
/// </summary>
public sealed partial class UI_Hero : Behaviour
{
    /// <summary>
    /// The counter label in Update spells out 24 itself, so a new cap has to be changed there too.
    /// </summary>
    public const int MaxHeroes = 24;
    public const int ScanCost = 20;
    public const float ScanSeconds = 5f;
    public const string ButtonTemplate = "BtnHero";
    public const string ScanMarkerTemplate = "MakeR";

    private static readonly WorldStatic<UI_Hero> Instance = new();

    public Player_Control? player;

    /// <summary>Holds the hero buttons in display order.</summary>
    public GameObject? panel_hero;

    public GameObject? panel_end;
    public Label? txt_score, txt_box, txt_max, txt_gem;
    public Slider? slider_Hp, slider_Exp;
    public int numHero = 1, numSpeed = 1, numAtk = 1, numHp = 1, numGem = 1;
    public Label? txtLVHero, txtLVSpeed, txtLVAtk, txtLVHp, txtLVGem;
    public Label? txtLVUP, txtFLOOR;
    public GameObject? paSkill;
    public Label? txtPoint;
    public int point;

    private MatchNet _net = null!;
    /// <summary>
    /// One list shared by all calls to Buttons, which clears and refills it. Finish walking one
    /// result before calling Buttons again: a call inside the loop would change the list being
    /// enumerated and make the foreach throw.
    /// </summary>
    private readonly List<BtnHero> _buttons = new(32);

    public static UI_Hero? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public static UI_Hero? In => instance;

    protected override void Start()
    {
        // Set before the settings check, so In finds the panel even when no heroes can be offered.
        instance = this;
        _net = MatchNet.Of(World);
        ShowStatLevels();
        SetText(txtPoint, PointText());
        SetText(txt_gem, Store.GetInt(PlayerStoreKeys.Gold).ToString(CultureInfo.InvariantCulture));

        var settings = Scr_GameData.In;
        if (settings == null)
        {
            Log.Error("UI_Hero: no game settings \"GameSetting\"; the panel offers no heroes");
            return;
        }
        int kinds = settings.hero_data.Count;
        // The test flag offers the whole catalogue. The calls further down then find these
        // pictures already shown and add nothing.
        if (Store.GetInt(PlayerStoreKeys.Test) == 1)
            for (int i = 0; i < kinds; i++) addHero(i);
        // Kinds 0 and 1 are offered whatever the store holds. The first call that adds a kind
        // decides its place in the row: with 1 and 4 marked as owned, the loop below skips 1 and
        // adds 4 as the third button.
        addHero(0);
        addHero(1);
        for (int i = 0; i < kinds; i++)
            if (Store.GetInt(PlayerStoreKeys.Hero(i)) == 1) addHero(i);
        // Offers kinds 0 to 9. The check against kinds stops a shorter catalogue from logging an
        // error for each kind it lacks.
        if (Store.HasKey(PlayerStoreKeys.Reward) && Store.GetInt(PlayerStoreKeys.Reward) == 1)
            for (int i = 0; i <= 9 && i < kinds; i++) addHero(i);
    }

    /// <summary>Adds the button of a hero kind unless one with the same picture is already shown.</summary>
    public void addHero(int idd)
    {
        var settings = Scr_GameData.In;
        var entry = settings?.Entry(idd);
        if (settings == null || entry == null)
        {
            Log.Error($"UI_Hero: hero kind {idd} is not in the catalogue; no button");
            return;
        }
        if (entry.objHero == null)
        {
            Log.Error($"UI_Hero: hero kind {idd} has no template (objHero); no button");
            return;
        }
        if (!Exists(panel_hero))
        {
            Log.Error("UI_Hero: no hero button container (panel_hero)");
            return;
        }
        // Pictures are compared by reference, so of two kinds sharing one Sprite object only the
        // first gets a button, while equal art in two objects counts as different.
        var picture = entry.objHero.Picture;
        // Buttons are told apart by picture.
        foreach (var shown in Buttons())
            if (shown.img_hero != null && ReferenceEquals(shown.img_hero.Sprite, picture)) return;

        var template = World.LoadResource<Template>(ButtonTemplate);
        var go = World.Instantiate(template, panel_hero.Transform);
        if (go == null) return;
        var button = go.GetComponent<BtnHero>();
        if (button == null)
        {
            Log.Error($"UI_Hero: template \"{ButtonTemplate}\" carries no BtnHero");
            // Takes the unusable object out of the row again, since it was already created under
            // panel_hero.
            Destroy(go);
            return;
        }
        // CreHero finds a kind's buttons by this number, both to test the cool-down and to start
        // it.
        button.idd = idd;
        if (button.img_hero != null) button.img_hero.Sprite = picture;
        // The key is looked up by kind number, not by place in the row. The unsigned comparison
        // rejects negative and too large numbers at once: with 10 keys, kind 12 gets an empty
        // text.
        SetText(button.txt_hero, (uint)idd < (uint)settings.KeyHero.Length ? KeyNames.Display(settings.KeyHero[idd]) : "");
        SetText(button.txt_box, entry.box.ToString(CultureInfo.InvariantCulture));
        var press = go.GetComponent<Button>();
        if (press != null) press.OnClick.AddListener(() => CreHero(idd));
        else Log.Error($"UI_Hero: template \"{ButtonTemplate}\" carries no Button; kind {idd} can only be made by its key");
    }

    /// <summary>Spends boxes on a hero of a kind for the local character.</summary>
    public void CreHero(int idd)
    {
        if (!Exists(player)) return;
        var container = player.hero;
        // A container with 23 heroes still takes one more; with 24 the request is refused.
        if (!Exists(container) || container.Transform.ChildCount > MaxHeroes - 1) return;
        var entry = Scr_GameData.In?.Entry(idd);
        if (entry == null) return;
        if (player.player_box < entry.box) return;
        // Serves only as a test: a kind needs a shown button whose time has run out, so one
        // without a button cannot be made here.
        BtnHero? ready = null;
        foreach (var b in Buttons())
            if (b.idd == idd && b.time <= 0f) { ready = b; break; }
        if (ready == null) return;
        if (entry.objHero == null)
        {
            Log.Error($"UI_Hero: hero kind {idd} has no template (objHero); nothing is made");
            return;
        }

        // The refusals above all come before this payment, so they cost nothing. With 50 boxes and
        // a cost of 20 the player drops to 30, and a failed creation brings the count back to 50.
        player.player_box -= entry.box;
        // The view id of the character travels as the hero's instantiation data and names its
        // owner.
        int ownerView = _net.ViewId(player.GameObject);
        var heroObject = _net.Instantiate(entry.objHero.NetworkPath, new Vector3(500f, 500f, 0f), Quaternion.Identity, 0, [ownerView]);
        if (heroObject == null)
        {
            // Nothing was made, so nothing is spent.
            player.player_box += entry.box;
            Log.Error($"UI_Hero: hero \"{entry.objHero.NetworkPath}\" could not be created");
            return;
        }
        // As a child of the container the hero counts towards the cap and the counter label.
        heroObject.Transform.SetParent(container.Transform, false);
        // Reached only after a successful creation, so a failed one leaves the button ready.
        foreach (var b in Buttons())
            if (b.idd == idd) b.setTime();
    }

    /// <summary>The hero buttons in display order.</summary>
    public BtnHero[] ShownButtons() => Buttons().ToArray();

    // In a reused list: presses and keys walk it.
    private List<BtnHero> Buttons()
    {
        // A missing container gives an empty list, and children without a BtnHero are passed over.
        _buttons.Clear();
        if (!Exists(panel_hero)) return _buttons;
        var t = panel_hero.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var b = t.GetChild(i).GameObject.GetComponent<BtnHero>();
            if (b != null) _buttons.Add(b);
        }
        return _buttons;
    }

    /// <summary>Marks every other character for a few seconds, for 20 boxes.</summary>
    public void BtnScan()
    {
        if (!Exists(player) || player.player_box < ScanCost) return;
        player.player_box -= ScanCost;
        var template = World.LoadResource<Template>(ScanMarkerTemplate);
        if (template == null) return;
        foreach (var character in World.FindGameObjectsWithTag(Player_Control.CharacterTag))
        {
            // The player's own character carries the same tag and has to be left out.
            if (character == player.GameObject) continue;
            var marker = World.Instantiate(template, character.Transform);
            if (marker == null) continue;
            // The marker is a child of the character, so zero offsets put it on that character and
            // it moves along until its removal after ScanSeconds.
            marker.Transform.LocalPosition = Vector3.Zero;
            marker.Transform.LocalRotation = Quaternion.Identity;
            Destroy(marker, ScanSeconds);
        }
    }

    internal static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
