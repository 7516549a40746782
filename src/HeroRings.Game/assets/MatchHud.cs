/*
 * Builds the match overlay as one tree of objects under a screen-space canvas and wires it to
 * UI_Hero. Build makes the widgets first, since UI_Hero's initializer takes references to them,
 * and only then connects the button clicks to methods of that instance. SkillPanel, EndPanel,
 * Hints and Sticks each build one branch, and a widget made through Element or Text becomes a
 * child of the parent passed in, so its offsets count from that parent. No widget is kept in a
 * static field; the components hold the references.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Heroes;
using HeroRings.Game.Heroes.Hints;
using HeroRings.Game.Match;

namespace HeroRings.Game.Assets;

/// <summary>
/// The match's screen overlay: counters and bars at the top, the hero buttons along the bottom,
/// the scan button, the skill choice and the end panel, and the on-screen sticks.
/// </summary>
internal static class MatchHud
{
    private static readonly Color PanelColor = new(18, 22, 30, 190);

    public static void Build(World world, GameData data)
    {
        var canvasObject = world.CreateObject("HUD");
        // RoomGameScene's MatchCanvas uses the same ReferenceSize with SortOrder 11, so offsets on
        // both canvases share one scale and can be fitted around each other.
        canvasObject.AddComponent(new Canvas { Mode = CanvasMode.ScreenSpace, SortOrder = 10, ReferenceSize = Canvas.DefaultReferenceSize });

        var top = Element(world, "TopBar", canvasObject, new Panel { Color = PanelColor, RaycastTarget = false, Layout = RectLayout.At(Anchor.TopLeft, new Vector2(8, 8), new Vector2(420, 118)) });
        var score = Text(world, "Score", top, "0", Anchor.TopLeft, new Vector2(10, 6), 140, 22, TextAlign.Left);
        var box = Text(world, "Box", top, "0", Anchor.TopLeft, new Vector2(150, 6), 120, 22, TextAlign.Left);
        var max = Text(world, "HeroCount", top, "0/24", Anchor.TopLeft, new Vector2(280, 6), 130, 22, TextAlign.Left);
        Text(world, "ScoreCaption", top, "SCORE", Anchor.TopLeft, new Vector2(10, 28), 140, 12, TextAlign.Left);
        Text(world, "BoxCaption", top, "BOXES", Anchor.TopLeft, new Vector2(150, 28), 120, 12, TextAlign.Left);
        Text(world, "HeroCaption", top, "HEROES", Anchor.TopLeft, new Vector2(280, 28), 130, 12, TextAlign.Left);
        // Full at the start, on a scale that ends at 1, while the experience bar's scale ends at
        // 100; code that sets Value has to use the matching scale.
        var hp = Element(world, "HpBar", top, new Slider { Interactable = false, ShowHandle = false, MaxValue = 1f, Value = 1f, FillColor = new Color(215, 50, 60), Layout = RectLayout.At(Anchor.TopLeft, new Vector2(10, 46), new Vector2(400, 18)) });
        var exp = Element(world, "ExpBar", top, new Slider { Interactable = false, ShowHandle = false, MaxValue = 100f, FillColor = new Color(60, 150, 230), Layout = RectLayout.At(Anchor.TopLeft, new Vector2(10, 67), new Vector2(400, 13)) });
        var hpText = Text(world, "HpText", hp, "", Anchor.Center, Vector2.Zero, 390, 14, TextAlign.Center);
        var expText = Text(world, "ExpText", exp, "", Anchor.Center, Vector2.Zero, 390, 11, TextAlign.Center);
        top.GameObject.AddComponent(new HudBarNumbers { hp = hpText, exp = expText });
        var level = Text(world, "Level", top, "LEVEL0", Anchor.TopLeft, new Vector2(10, 84), 130, 22, TextAlign.Left);
        var floor = Text(world, "Floor", top, "FLOOR:0", Anchor.TopLeft, new Vector2(150, 84), 120, 22, TextAlign.Left);
        var gem = Text(world, "Gold", top, "0", Anchor.TopLeft, new Vector2(280, 84), 130, 22, TextAlign.Left);
        gem.Color = new Color(255, 215, 80);

        var buttons = world.CreateObject("HeroButtons", canvasObject.Transform);
        // The width is 834: twelve 64-unit cells with 6 between them, 12 * 70 - 6. HudRowLayout
        // reads it to centre a row, so three buttons take 3 * 70 - 6 = 204 and start at (834 -
        // 204) / 2 = 315. Change it together with cellSize, spacing and perRow.
        buttons.AddComponent(new Panel { Color = Color.Clear, RaycastTarget = false, Layout = RectLayout.At(Anchor.Bottom, new Vector2(0, -60), new Vector2(12 * 70 - 6, 84)) });
        // Counts every child of this object, so anything parented here besides hero buttons would
        // take up a cell.
        buttons.AddComponent(new HudRowLayout());

        var scan = Element(world, "BtnScan", canvasObject, new Button { Color = new Color(150, 40, 40, 230), Layout = RectLayout.At(Anchor.TopRight, new Vector2(-8, 8), new Vector2(150, 44)) });
        Text(world, "ScanCaption", scan, "SCAN (20)", Anchor.Center, Vector2.Zero, 150, 18, TextAlign.Center);
        // Text makes its labels white, so a tint is set on the label it returns.
        Text(world, "Version", canvasObject, data.Version, Anchor.TopRight, new Vector2(-8, 56), 120, 12, TextAlign.Right).Color = new Color(200, 200, 200, 160);

        Hints(world, canvasObject);

        // The arrays come back in the order hero, speed, attack, HP, gem; the indexes 0 to 4 used
        // below rely on it.
        var skills = SkillPanel(world, canvasObject, out var skillLabels, out var point, out var skillButtons);
        var end = EndPanel(world, canvasObject);

        var panel = canvasObject.AddComponent(new UI_Hero
        {
            panel_hero = buttons,
            panel_end = end,
            txt_score = score,
            txt_box = box,
            txt_max = max,
            txt_gem = gem,
            slider_Hp = hp,
            slider_Exp = exp,
            txtLVHero = skillLabels[0],
            txtLVSpeed = skillLabels[1],
            txtLVAtk = skillLabels[2],
            txtLVHp = skillLabels[3],
            txtLVGem = skillLabels[4],
            txtLVUP = level,
            txtFLOOR = floor,
            paSkill = skills,
            txtPoint = point,
        });
        scan.OnClick.AddListener(panel.BtnScan);
        skillButtons[0].OnClick.AddListener(panel.btnHero);
        skillButtons[1].OnClick.AddListener(panel.btnSpeed);
        skillButtons[2].OnClick.AddListener(panel.btnAtk);
        skillButtons[3].OnClick.AddListener(panel.btnHp);
        skillButtons[4].OnClick.AddListener(panel.btnGem);

        Sticks(world, canvasObject);
    }

    /// <summary>
    /// Makes one button and one level label per skill and returns them in arrays with equal
    /// indexes. The names and objects arrays are parallel too, so a skill added to one needs an
    /// entry at the same place in the other, and a listener and a label field in Build.
    /// </summary>
    private static GameObject SkillPanel(World world, GameObject canvas, out Label[] levels, out Label point, out Button[] buttons)
    {
        var panel = Element(world, "SkillPanel", canvas, new Panel { Color = PanelColor, Layout = RectLayout.At(Anchor.Right, new Vector2(-8, 0), new Vector2(220, 250)) });
        point = Text(world, "Point", panel, "POINT : 0", Anchor.Top, new Vector2(0, 8), 200, 22, TextAlign.Center);
        string[] names = ["HERO", "SPEED", "ATK", "HP", "GEM"];
        string[] objects = ["btnHero", "btnSpeed", "btnAtk", "btnHp", "btnGem"];
        levels = new Label[names.Length];
        buttons = new Button[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // Rows are 40 apart below a 40-unit strip for the points label: the fifth starts at 40
            // + 4 * 40 = 200 and its 34-unit button ends at 234, inside the panel's 250.
            float y = 40 + i * 40;
            var b = Element(world, objects[i], panel, new Button { Color = new Color(50, 110, 70, 230), Layout = RectLayout.At(Anchor.TopLeft, new Vector2(10, y), new Vector2(110, 34)) });
            Text(world, objects[i] + "Caption", b, "+ " + names[i], Anchor.Center, Vector2.Zero, 110, 16, TextAlign.Center);
            buttons[i] = b;
            levels[i] = Text(world, "LV" + names[i], panel, "LV1", Anchor.TopLeft, new Vector2(130, y + 6), 80, 20, TextAlign.Left);
        }
        // Hidden only after the whole branch is built; UI_Hero gets the object as paSkill, so it
        // can still reach it while inactive.
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>The one-line hints of the first matches, over the hero buttons.</summary>
    private static void Hints(World world, GameObject canvas)
    {
        var hints = world.CreateObject("Hints", canvas.Transform);
        // The first row of hero buttons starts 60 above the bottom and is 84 high, so it ends at
        // 144; this panel starts at 152 and leaves a gap of 8.
        var panel = Element(world, "HintPanel", hints, new Panel { Color = new Color(10, 12, 18, 200), RaycastTarget = false, Layout = RectLayout.At(Anchor.Bottom, new Vector2(0, -152), new Vector2(460, 34)) });
        var label = Text(world, "HintText", panel, "", Anchor.Center, Vector2.Zero, 440, 20, TextAlign.Center);
        label.Color = new Color(255, 230, 120);
        // Sits on the parent rather than on the panel, so switching the panel off leaves this
        // component's own object active.
        hints.AddComponent(new MatchHints { panel = panel.GameObject, label = label });
    }

    private static GameObject EndPanel(World world, GameObject canvas)
    {
        var end = Element(world, "EndPanel", canvas, new Panel { Color = new Color(0, 0, 0, 200), Layout = RectLayout.At(Anchor.Center, Vector2.Zero, new Vector2(420, 160)) });
        Text(world, "EndTitle", end, "YOU ARE OUT", Anchor.Center, new Vector2(0, -20), 400, 36, TextAlign.Center).Color = new Color(255, 90, 90);
        Text(world, "EndHint", end, "the match ends for you", Anchor.Center, new Vector2(0, 28), 400, 18, TextAlign.Center);
        end.GameObject.SetActive(false);
        return end.GameObject;
    }

    /// <summary>
    /// The tag and the stick names come from Player_Control's constants, so both sides change
    /// together. The parent panel covers the whole screen, but is clear and takes no raycasts, so
    /// it does not swallow clicks meant for the buttons.
    /// </summary>
    private static void Sticks(World world, GameObject canvas)
    {
        var controls = world.CreateObject("UIControlPlayer", canvas.Transform);
        controls.Tag = Player_Control.UiControlTag;
        controls.AddComponent(new Panel { Color = Color.Clear, RaycastTarget = false, Layout = RectLayout.Fill });
        var move = world.CreateObject(Player_Control.MoveStick, controls.Transform);
        move.AddComponent(new Joystick { Color = new Color(255, 255, 255, 60), Layout = RectLayout.At(Anchor.BottomLeft, new Vector2(40, -120), new Vector2(160, 160)) });
        var atk = world.CreateObject(Player_Control.AttackStick, controls.Transform);
        atk.AddComponent(new Joystick { Color = new Color(255, 120, 120, 60), Layout = RectLayout.At(Anchor.BottomRight, new Vector2(-40, -120), new Vector2(160, 160)) });
    }

    private static T Element<T>(World world, string name, Component parent, T element) where T : UiElement =>
        Element(world, name, parent.GameObject, element);

    private static T Element<T>(World world, string name, GameObject parent, T element) where T : UiElement
    {
        var go = world.CreateObject(name, parent.Transform);
        return go.AddComponent(element);
    }

    private static Label Text(World world, string name, Component parent, string text, Anchor anchor, Vector2 offset, float width, float size, TextAlign align) =>
        Text(world, name, parent.GameObject, text, anchor, offset, width, size, align);

    /// <summary>
    /// The box is 6 taller than the font size, so size 22 gives a height of 28.
    /// </summary>
    private static Label Text(World world, string name, GameObject parent, string text, Anchor anchor, Vector2 offset, float width, float size, TextAlign align) =>
        Element(world, name, parent, new Label
        {
            Text = text,
            FontSize = size,
            Alignment = align,
            Color = Color.White,
            Layout = RectLayout.At(anchor, offset, new Vector2(width, size + 6)),
        });
}
