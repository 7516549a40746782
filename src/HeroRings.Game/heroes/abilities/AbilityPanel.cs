using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.UI;
using HeroRings.Game.Rooms.Start;

namespace HeroRings.Game.Heroes.Abilities;

/// <summary>
/// The ability upgrade panel as a screen piece: one row per ability (name, level, price, buy
/// button) and the gold line, wired to a <see cref="scr_ability"/>. Labels and buttons are named
/// after the fields and handlers they serve.
/// </summary>
public static class AbilityPanel
{
    public const string TemplateName = "AbilityPanel";
    public static readonly Vector2 Size = new(480, 230);

    /// <summary>Builds the panel under a canvas (or an element of one); the caller places it with <see cref="UiElement.Layout"/>.</summary>
    public static scr_ability Build(GameObject parent) => Fill(parent.World.CreateObject(TemplateName, parent.Transform));

    /// <summary>Makes an empty object the panel: background, rows and behaviour (the template's body).</summary>
    public static scr_ability Fill(GameObject root)
    {
        root.AddComponent(new Panel { Color = FrontEndUi.PanelColor, Layout = RectLayout.At(Anchor.Center, Vector2.Zero, Size) });
        FrontEndUi.Text(root, "AbilityTitle", "ABILITIES", Anchor.Top, new Vector2(0, 10), new Vector2(460, 28), 24);
        var gold = FrontEndUi.Text(root, nameof(scr_ability.txtGold), "", Anchor.TopRight, new Vector2(-14, 12), new Vector2(140, 26), 20, TextAlign.Right);
        gold.Color = FrontEndUi.Accent;

        var ability = root.AddComponent(new scr_ability { txtGold = gold });
        (ability.txtHeroATK, ability.txtGoldATK) = Row(root, 0, "ATTACK", nameof(scr_ability.txtHeroATK), nameof(scr_ability.txtGoldATK), nameof(scr_ability.btnupHero_atk), ability.btnupHero_atk);
        (ability.txtHeroATK_SPEED, ability.txtGoldATK_SPEED) = Row(root, 1, "ATTACK SPEED", nameof(scr_ability.txtHeroATK_SPEED), nameof(scr_ability.txtGoldATK_SPEED), nameof(scr_ability.btnupHero_atkspeed), ability.btnupHero_atkspeed);
        (ability.txtHeroHP, ability.txtGoldHP) = Row(root, 2, "HEALTH", nameof(scr_ability.txtHeroHP), nameof(scr_ability.txtGoldHP), nameof(scr_ability.btnupHero_hp), ability.btnupHero_hp);
        return ability;
    }

    private static (Label Level, Label Price) Row(GameObject root, int index, string title, string levelName, string priceName, string buttonName, Action buy)
    {
        float y = 56 + index * 56;
        FrontEndUi.Text(root, title + "Name", title, Anchor.TopLeft, new Vector2(14, y), new Vector2(170, 40), 18, TextAlign.Left);
        var level = FrontEndUi.Text(root, levelName, "", Anchor.TopLeft, new Vector2(196, y), new Vector2(100, 40), 18, TextAlign.Left);
        var price = FrontEndUi.Text(root, priceName, "", Anchor.TopLeft, new Vector2(300, y), new Vector2(70, 40), 18, TextAlign.Right);
        price.Color = FrontEndUi.Accent;
        var button = FrontEndUi.Button(root, buttonName, "UP", Anchor.TopLeft, new Vector2(382, y), new Vector2(84, 40));
        button.OnClick.AddListener(buy);
        return (level, price);
    }
}
