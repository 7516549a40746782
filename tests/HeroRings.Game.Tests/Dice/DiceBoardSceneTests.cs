/*
 * Plays the registered dice scene end to end with real physics, pressing its buttons by name
 * instead of setting states by hand. Load builds a fresh seeded world, and the tests then wait for
 * the controller's states before they press or read anything. Frames last 1/60 s, so limits
 * written as n * 60 are seconds. The remaining tests cover repeatable throws, a throw that misses
 * the board, the pips on the die template and the cameras behind the result pictures.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Physics3D;
using HeroRings.Game.Dice;

namespace HeroRings.Game.Tests.Dice;

/// <summary>The "dice_board" scene as the player gets it: real physics, the roll button, the pictures.</summary>
public class DiceBoardSceneTests
{
    /// <summary>
    /// The seed is fixed before the scene loads, and one frame is run so that the components have
    /// started and Control_Game.In can be read.
    /// </summary>
    private static HeadlessHost Load(int seed = 1)
    {
        var catalog = new AssetCatalog();
        DiceAssets.Register(catalog);
        var host = new TestWorld(catalog) { Seed = seed, FrameTime = 1f / 60f }.Build();
        host.LoadScene(DiceAssets.SceneName);
        host.Step();
        return host;
    }

    private static Control_Game Game(HeadlessHost host) => host.Run(() => Control_Game.In!);

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_thrown_turn_settles_shows_the_faces_and_walks_the_token_by_their_sum(int seed)
    {
        var host = Load(seed);
        var game = Game(host);
        // 240 frames are 4 s, enough for the roll panel, which opens after about three.
        Assert.True(host.StepUntil(() => game.status == Control_Game.StatusAwaitRoll, 240));
        Assert.True(host.ClickButton("btn_Roll"));
        Assert.Equal(Control_Game.StatusRolled, game.status);
        // The objects are fetched right after the click, before a frame moves them, so the drop
        // positions below are exact. The same array is read again once the dice have settled.
        var dice = host.World.FindGameObjectsWithTag(Control_Game.DiceTag);
        Assert.Equal(3, dice.Length);
        // Dropped 2 units apart, 10 above where the screen centre meets the board.
        Assert.Equal(new[] { -3f, -1f, 1f }, dice.Select(d => MathF.Round(d.Transform.Position.X, 3)));
        Assert.All(dice, d => Assert.Equal(10f, d.Transform.Position.Y, 0.01f));

        Assert.True(host.StepUntil(() => game.status == Control_Game.StatusShowing, 7 * 60));
        var faces = dice.Select(d => d.GetComponent<Scr_Dice>()!.point).ToArray();
        // The die is one unit wide, so its centre rests 0.5 above the board when it lies flat. A
        // die on top of another would be at about 1.5 and fail.
        Assert.All(dice, d => Assert.InRange(d.Transform.Position.Y, 0.45f, 0.9f));
        // A reading of 0 would mean a die without a clear face up.
        Assert.All(faces, f => Assert.InRange(f, 1, 6));
        // Dice, controller and pictures must agree in order as well as in value, because a tap
        // changes one particular picture.
        Assert.Equal(faces, new[] { game.dice1, game.dice2, game.dice3 });
        var pictures = new[] { game.ui_dice1!, game.ui_dice2!, game.ui_dice3! }.Select(p => p.GetComponent<UIImageDice>()!.point);
        Assert.Equal(faces, pictures);
        Assert.Equal(faces.Sum().ToString(), host.Find("label_sum")!.GetComponent<Engine.UI.Label>()!.Text);

        // A tap on the first picture steps its face, and the walk counts the new face.
        Assert.True(host.ClickButton("ui_dice1"));
        // The expected faces follow the tap, wrapping from 6 to 1, so the sums checked from here
        // on include the change.
        faces[0] = faces[0] == 6 ? 1 : faces[0] + 1;
        Assert.Equal(faces.Sum().ToString(), host.Find("label_sum")!.GetComponent<Engine.UI.Label>()!.Text);

        Assert.True(host.StepUntil(() => game.status == Control_Game.StatusWalking, 4 * 60));
        Assert.Equal(faces.Sum(), game.dice_sun);
        // The longest walk is 18 steps of 3 units, about 5.4 s at 10 units a second, so 20 s
        // leaves ample room for the next status check.
        Assert.True(host.StepUntil(() => game.status == Control_Game.StatusAwaitRoll, 20 * 60));
        int squares = host.Run(() => Map_Control.In!.home.Count);
        // The token began on square 0, so the square reached is the sum modulo the number of
        // squares.
        Assert.Equal(faces.Sum() % squares, game.Num_Home);
        // The next roll may open while the token still finishes its last 3-unit move.
        host.StepSeconds(0.4f);
        // At 10 units a second a 3-unit move takes 0.3 s, so after 0.4 s the token must be within
        // reach of its square.
        Assert.True(Vector3.Distance(host.Find($"home{game.Num_Home}")!.Transform.Position, game.player!.Transform.Position) <= 0.1f);
        Assert.Empty(host.World.FindGameObjectsWithTag(Control_Game.DiceTag));
    }

    [Fact]
    public void The_same_seed_throws_the_same_faces()
    {
        // Each call loads a new world with the same seed and plays it up to the result, so equal
        // faces mean that nothing carried over from the first run affects the second.
        int[] Throw()
        {
            var host = Load(seed: 3);
            var game = Game(host);
            host.StepUntil(() => game.status == Control_Game.StatusAwaitRoll, 240);
            host.ClickButton("btn_Roll");
            host.StepUntil(() => game.status == Control_Game.StatusShowing, 7 * 60);
            return [game.dice1, game.dice2, game.dice3];
        }
        Assert.Equal(Throw(), Throw());
    }

    [Fact]
    public void A_throw_whose_ray_meets_nothing_brings_the_roll_panel_back()
    {
        var host = Load();
        var game = Game(host);
        Assert.True(host.StepUntil(() => game.status == Control_Game.StatusAwaitRoll, 240));
        // Aim the main camera at the sky.
        var aim = host.World.MainCamera!.Transform.Rotation;
        host.Run(() => host.World.MainCamera!.Transform.Rotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        // The click itself succeeds; it is the ray from the turned camera that finds nothing.
        Assert.True(host.ClickButton("btn_Roll"));

        // Read without stepping a frame: the controller has to return to awaiting the roll within
        // the click, or the player would be left with no panel and no dice to wait for.
        Assert.Equal(Control_Game.StatusAwaitRoll, game.status);
        Assert.True(host.Find("panel_Roll") is { ActiveSelf: true });
        Assert.Empty(host.World.FindGameObjectsWithTag(Control_Game.DiceTag));
        Assert.Contains(host.Log.Lines, l => l.Text.Contains("met no board"));

        // Aimed at the board again, the next press throws.
        host.Run(() => host.World.MainCamera!.Transform.Rotation = aim);
        Assert.True(host.ClickButton("btn_Roll"));
        // The failed throw left nothing behind that blocks or adds to this one, hence exactly
        // three dice.
        Assert.Equal(Control_Game.StatusRolled, game.status);
        Assert.Equal(3, host.World.FindGameObjectsWithTag(Control_Game.DiceTag).Length);
    }

    [Fact]
    public void The_Dice_template_is_a_tagged_rigid_die_whose_pips_match_the_face_table()
    {
        var host = Load();
        var die = host.Run(() => host.World.Instantiate(DiceAssets.DiceTemplate, new Vector3(0, 5, 0), Quaternion.Identity))!;
        Assert.Equal("Dice", die.Tag);
        Assert.NotNull(die.GetComponent<Rigidbody3D>());
        Assert.NotNull(die.GetComponent<BoxCollider3D>());
        Assert.NotNull(die.GetComponent<Scr_Dice>());

        // Face n carries n pips, all on the side the reading gives face n.
        var expected = new Dictionary<int, Vector3>
        {
            [1] = Vector3.UnitZ,
            [2] = -Vector3.UnitX,
            [3] = -Vector3.UnitZ,
            [4] = Vector3.UnitY,
            [5] = Vector3.UnitX,
            [6] = -Vector3.UnitY,
        };
        // Pips are child objects named after their face, so face 3 has three children called
        // "pip3".
        var pips = die.Transform.Children.Select(c => c.GameObject).Where(c => c.Name.StartsWith("pip")).ToList();
        foreach (var (face, axis) in expected)
        {
            var onFace = pips.Where(p => p.Name == $"pip{face}").ToList();
            Assert.Equal(face, onFace.Count);
            // The dot product with the face's axis is the pip's distance from the centre in that
            // direction; 0.5 puts it on the surface of a one-unit die. Local positions keep the
            // check independent of how the die is turned.
            Assert.All(onFace, p => Assert.Equal(0.5f, Vector3.Dot(p.Transform.LocalPosition, axis), 1e-4f));
        }
        // 1 + 2 + 3 + 4 + 5 + 6 = 21, so no pip exists beyond those counted by face.
        Assert.Equal(21, pips.Count);
    }

    [Fact]
    public void Each_picture_is_filmed_into_its_own_256_texture_and_no_picture_camera_draws_to_the_screen()
    {
        var host = Load();
        // Collects the cameras that would draw to the screen: enabled, on an active object and
        // without a target texture.
        Engine.Rendering.Camera?[] OnScreen()
        {
            var onScreen = new List<Engine.Rendering.Camera?>();
            foreach (var c in host.World.Registry<Engine.Rendering.Camera>())
                if (c.Enabled && c.GameObject.ActiveInHierarchy && c.TargetTexture == null) onScreen.Add(c);
            return onScreen.ToArray();
        }
        // While the result panel is closed, the main camera is the only one drawing to the screen.
        Assert.Equal(new[] { host.World.MainCamera }, OnScreen());

        // The result panel opens: each picture starts and hands its camera a texture before any draw.
        host.Run(() => host.World.Objects.First(o => o.Name == "panel_ShowDice").SetActive(true));
        host.Step();
        // The picture cameras are active now, so one that had not received its texture would show
        // up in this list.
        Assert.Equal(new[] { host.World.MainCamera }, OnScreen());
        var textures = new List<Engine.Rendering.RenderTexture>();
        for (int i = 1; i <= 3; i++)
        {
            var dice = host.Find($"ui_dice{i}")!.GetComponent<UIImageDice>()!;
            Assert.Equal((256, 256, 16), (dice.rt!.Width, dice.rt.Height, dice.rt.DepthBits));
            // Camera and raw image must share one texture, or the picture would not show what its
            // camera films.
            Assert.Same(dice.rt, dice.Camera!.TargetTexture);
            Assert.Same(dice.rt, dice.rawimg!.Texture);
            // The die model behind a picture must not carry the thrown-dice tag: the result opens
            // with exactly three tagged dice, and the models would be counted among them.
            Assert.NotEqual(Control_Game.DiceTag, dice.dice!.Tag);
            textures.Add(dice.rt);
        }
        // A shared texture would make two pictures show the same die.
        Assert.Equal(3, textures.Distinct().Count());
    }
}
