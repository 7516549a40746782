/*
 * Builds the dice board in code and registers it by name with the asset catalog, together with the
 * die that each throw copies. The scene builder lays out the camera, board, walls, ring of squares
 * and token, then the UI, and last creates the Control_Game that receives references to them. From
 * then on Control_Game runs the turns: it shows and hides the two panels, instantiates dice by
 * template name, finds them by tag and moves the token. Names, tags and creation order set here
 * are therefore relied on at run time.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Physics3D;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Rooms.Start;

namespace HeroRings.Game.Dice;

/// <summary>The dice board scene "dice_board", the thrown-die template "Dice" and the projectile demo scene.</summary>
public static class DiceAssets
{
    public const string SceneName = "dice_board";
    /// <summary>
    /// Must equal Control_Game.DiceTag, because Roll passes that tag as the template name when it
    /// instantiates a die.
    /// </summary>
    public const string DiceTemplate = "Dice";

    /// <summary>Half the board's edge; the walls stand just outside it.</summary>
    public const float BoardHalf = 10f;
    /// <summary>
    /// Distance between the centres of neighbouring squares. The ring spans -2 to 2 grid steps, so
    /// its squares lie 6 units from the centre, inside the walls at 10.
    /// </summary>
    public const float SquareSpacing = 3f;

    /// <summary>
    /// Has to run before these names are used: Roll asks for "Dice" by name, and when fewer than
    /// three dice come back it cancels the throw.
    /// </summary>
    public static void Register(AssetCatalog catalog)
    {
        catalog.AddScene(SceneName, BuildScene);
        catalog.AddTemplate(DiceTemplate, BuildThrownDie);
        ProjectileDemo.Register(catalog);
    }

    /// <summary>
    /// Control_Game finds thrown dice by this tag and waits until exactly three exist and each
    /// one's Scr_Dice reports stop_dice; it then reads their point. A die without the tag or that
    /// component would leave the turn waiting in the rolled state.
    /// </summary>
    private static void BuildThrownDie(GameObject die)
    {
        die.Tag = Control_Game.DiceTag;
        DieModel.Build(die);
        die.AddComponent(new BoxCollider3D());
        die.AddComponent(new Rigidbody3D());
        die.AddComponent(new Scr_Dice());
    }

    /// <summary>The ring of squares the token walks, clockwise from one corner.</summary>
    public static List<Vector3> PathSquares()
    {
        // Each side starts one step after the corner that ended the previous side, and the last
        // stops before the first corner, so no square appears twice: 5 + 4 + 4 + 3 = 16 squares.
        // Corners get indices 0, 4, 8 and 12. The token walks in list order and wraps to 0 after
        // the last.
        var ring = new List<Vector3>();
        const int n = 2;
        for (int x = -n; x <= n; x++) ring.Add(new Vector3(x, 0, -n));
        for (int z = -n + 1; z <= n; z++) ring.Add(new Vector3(n, 0, z));
        for (int x = n - 1; x >= -n; x--) ring.Add(new Vector3(x, 0, n));
        for (int z = n - 1; z > -n; z--) ring.Add(new Vector3(-n, 0, z));
        // Turns grid steps into world units: the first corner (-2, 0, -2) becomes (-6, 0, -6).
        return ring.Select(p => p * SquareSpacing).ToList();
    }

    private static void BuildScene(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 20, -15);
        camera.Transform.Rotation = DiceLook.Rotation(camera.Transform.Position, Vector3.Zero);
        // Roll aims through the centre of the main camera's view, so this camera is marked as
        // main; the picture cameras are not.
        camera.AddComponent(new Camera { Orthographic = false, FieldOfView = 55f, IsMain = true, BackgroundColor = new Color(28, 32, 44) });

        // Centred half a unit down with height 1, so the top face is at y = 0, the height of the
        // squares and the token.
        Box(world, "board", new Vector3(0, -0.5f, 0), new Vector3(2 * BoardHalf, 1, 2 * BoardHalf), new Color(46, 120, 80));
        var wall = new Color(120, 84, 52);
        // The north and south walls are 2 units longer than the board, which closes the corners
        // beside the east and west walls. Each wall's centre is half its thickness beyond the
        // edge, so its inner face is at 10.
        Box(world, "wall_north", new Vector3(0, 1.5f, BoardHalf + 0.5f), new Vector3(2 * BoardHalf + 2, 4, 1), wall);
        Box(world, "wall_south", new Vector3(0, 1.5f, -BoardHalf - 0.5f), new Vector3(2 * BoardHalf + 2, 4, 1), wall);
        Box(world, "wall_east", new Vector3(BoardHalf + 0.5f, 1.5f, 0), new Vector3(1, 4, 2 * BoardHalf), wall);
        Box(world, "wall_west", new Vector3(-BoardHalf - 0.5f, 1.5f, 0), new Vector3(1, 4, 2 * BoardHalf), wall);

        var floor = world.CreateObject("floor");
        var path = PathSquares();
        for (int i = 0; i < path.Count; i++)
        {
            var square = world.CreateObject($"home{i}", floor.Transform);
            square.Transform.Position = path[i];
            square.AddComponent(new Scr_Home { home_int = i });
            var tile = world.CreateObject("tile", square.Transform);
            // Half of the 0.06 thickness, so the tile rests on the board instead of sinking into
            // it. It has no collider, so dice land on the board itself.
            tile.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
            tile.Transform.LocalScale = new Vector3(2.6f, 0.06f, 2.6f);
            tile.AddComponent(new MeshRenderer { Color = SquareColor(i) });
        }
        world.CreateObject("Map").AddComponent(new Map_Control { floor = floor });

        var token = world.CreateObject("player");
        // Matches Control_Game.Num_Home, which starts at 0; another square would make the token
        // slide to square 0 at once.
        token.Transform.Position = path[0];
        var body = world.CreateObject("body", token.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        body.Transform.LocalScale = new Vector3(0.8f, 1.1f, 0.8f);
        body.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder, Color = new Color(230, 60, 70) });
        var head = world.CreateObject("head", token.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.45f, 0);
        head.Transform.LocalScale = new Vector3(0.7f);
        head.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere, Color = new Color(250, 210, 80) });

        var ui = BuildUi(world);
        world.CreateObject("Game").AddComponent(new Control_Game
        {
            player = token,
            panel_Roll = ui.RollPanel,
            panel_ShowDice = ui.ResultPanel,
            ui_dice1 = ui.Pictures[0],
            ui_dice2 = ui.Pictures[1],
            ui_dice3 = ui.Pictures[2],
            slider_time_dice = ui.Slider,
        });
        // The controller is looked up at each click because it sets its instance only in Start; a
        // click before that does nothing.
        ui.RollButton.OnClick.AddListener(() => Control_Game.In?.Roll());
    }

    /// <summary>
    /// Multiples of 4 are the ring's corners and get their own colour; the other even indices are
    /// the middles of the sides. This holds only while a side is 4 steps long.
    /// </summary>
    private static Color SquareColor(int i) => i % 4 == 0
        ? new Color(240, 200, 70)
        : i % 2 == 0 ? new Color(225, 225, 215) : new Color(90, 160, 220);

    /// <summary>
    /// The collider lets dice land here and gives Roll's ray something to hit; without one on the
    /// board, no dice would be thrown.
    /// </summary>
    private static void Box(World world, string name, Vector3 at, Vector3 size, Color color)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        go.AddComponent(new MeshRenderer { Color = color });
        go.AddComponent(new BoxCollider3D());
    }

    private sealed record UiParts(GameObject RollPanel, Button RollButton, GameObject ResultPanel, GameObject[] Pictures, Slider Slider);

    private static UiParts BuildUi(World world)
    {
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent(new Canvas());
        canvasObject.AddComponent(new UI_Game());

        var hint = world.CreateObject("hint", canvasObject.Transform);
        hint.AddComponent(new Label
        {
            Text = "Press ROLL to throw the dice; tap a picture to change its face",
            Layout = RectLayout.At(Anchor.TopLeft, new Vector2(16, 12), new Vector2(760, 30)),
            Alignment = TextAlign.Left,
            FontSize = 20,
        });

        // The way back to the start screen, clear of the roll panel and the pictures.
        var backObject = world.CreateObject("btn_Back", canvasObject.Transform);
        var back = backObject.AddComponent(new Button
        {
            Layout = RectLayout.At(Anchor.BottomLeft, new Vector2(16, -16), new Vector2(140, 48)),
            Color = new Color(70, 80, 100),
        });
        world.CreateObject("caption", backObject.Transform).AddComponent(new Label { Text = "BACK", FontSize = 24 });
        back.OnClick.AddListener(backObject.AddComponent(new SceneLink { scene = FrontEndAssets.StartScene }).Open);

        var rollPanel = world.CreateObject("panel_Roll", canvasObject.Transform);
        rollPanel.AddComponent(new Panel
        {
            Layout = RectLayout.At(Anchor.Bottom, new Vector2(0, -24), new Vector2(280, 96)),
            Color = new Color(20, 24, 34, 210),
        });
        var rollButtonObject = world.CreateObject("btn_Roll", rollPanel.Transform);
        var rollButton = rollButtonObject.AddComponent(new Button
        {
            Layout = RectLayout.At(Anchor.Stretch, Vector2.Zero, new Vector2(-16, -16)),
            Color = new Color(230, 90, 60),
        });
        world.CreateObject("caption", rollButtonObject.Transform).AddComponent(new Label { Text = "ROLL", FontSize = 40 });
        // Starts hidden. Control_Game shows it when its countdown from 2 reaches 0, at the third
        // one-second check, about 3 seconds after its Start.
        rollPanel.SetActive(false);

        var result = world.CreateObject("panel_ShowDice", canvasObject.Transform);
        result.AddComponent(new Panel
        {
            Layout = RectLayout.At(Anchor.Right, new Vector2(-12, 0), new Vector2(236, 700)),
            Color = new Color(20, 24, 34, 220),
        });
        // The first label under the panel is the one the controller writes the sum into.
        world.CreateObject("label_sum", result.Transform).AddComponent(new Label
        {
            Layout = RectLayout.At(Anchor.Top, new Vector2(0, 8), new Vector2(220, 44)),
            FontSize = 40,
        });
        var pictures = new GameObject[3];
        for (int i = 0; i < 3; i++) pictures[i] = Picture(world, result.Transform, i);
        var sliderObject = world.CreateObject("slider_time_dice", result.Transform);
        // Display only: Control_Game sets its range and counts its value down from 3 seconds while
        // the faces are shown.
        var slider = sliderObject.AddComponent(new Slider
        {
            Layout = RectLayout.At(Anchor.Bottom, new Vector2(0, -16), new Vector2(210, 18)),
            Interactable = false,
        });
        result.SetActive(false);
        return new UiParts(rollPanel, rollButton, result, pictures, slider);
    }

    /// <summary>A die picture: a model far from the board, its own camera, and the tappable image.</summary>
    private static GameObject Picture(World world, Transform panel, int index)
    {
        var model = world.CreateObject($"dice_model{index + 1}");
        // Models stand at x = 100, 110 and 120, well away from the board, whose edge is at 10, and
        // from each other.
        model.Transform.Position = new Vector3(100 + 10 * index, 0, 0);
        DieModel.Build(model);

        var picture = world.CreateObject($"ui_dice{index + 1}", panel);
        var image = picture.AddComponent(new Image
        {
            Layout = RectLayout.At(Anchor.Top, new Vector2(0, 60 + index * 206), new Vector2(196, 196)),
        });
        // Under the picture, the camera is off while the result panel is hidden, so it never draws
        // to the screen before the picture has given it its texture.
        var cameraObject = world.CreateObject($"camera_dice{index + 1}", picture.Transform);
        var camera = cameraObject.AddComponent(new Camera
        {
            Orthographic = false,
            FieldOfView = 50f,
            BackgroundColor = new Color(70, 100, 150),
        });
        // A transparent button with the image's layout makes the whole picture tappable.
        var button = picture.AddComponent(new Button { Layout = image.Layout, Color = Color.Clear });
        // Must sit on the returned object, since Control_Game writes and reads the face through
        // it. The walk uses the faces shown when time runs out, so a tapped change counts.
        var dice = picture.AddComponent(new UIImageDice { dice = model, Camera = camera, rawimg = image });
        button.OnClick.AddListener(dice.btn_Dice);
        return picture;
    }
}
