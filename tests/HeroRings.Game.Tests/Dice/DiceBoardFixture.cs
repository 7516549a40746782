/*
 * Builds the smallest board on which Control_Game can run a turn, with dice that are turned and
 * settled by the test instead of by physics. The constructor creates the squares, token, panels
 * and pictures, wires them into the controller and runs one frame so that they start. A test then
 * calls Rolled, or AddDie and its own choice of status, and moves time on with StepUntil or the
 * host. Squares, token position and Num_Home are set up to agree with each other.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.UI;
using HeroRings.Game.Dice;

namespace HeroRings.Game.Tests.Dice;

/// <summary>
/// A small board without physics: squares 2 units apart along x, the token, the two panels and
/// three pictures, and a controller wired to them. Dice are plain tagged objects the test turns.
/// </summary>
internal sealed class DiceBoardFixture
{
    public readonly HeadlessHost Host;
    public readonly Control_Game Game;
    public readonly GameObject Token;
    /// <summary>
    /// The index is the square's number, the same numbering Num_Home uses.
    /// </summary>
    public readonly List<GameObject> Squares = new();
    public readonly GameObject RollPanel;
    public readonly GameObject ResultPanel;
    public readonly UIImageDice[] Pictures = new UIImageDice[3];
    public readonly Slider Slider;
    public readonly Label SumLabel;

    /// <summary>
    /// tokenAt must be a valid index into the squares, unless there are none; then the token is
    /// placed at the origin.
    /// </summary>
    public DiceBoardFixture(int squares = 10, int tokenAt = 0, float frame = 1f / 60f)
    {
        Host = new TestWorld(new AssetCatalog()) { FrameTime = frame }.Build();
        // Locals collect the objects because C# does not allow readonly fields to be assigned
        // inside a lambda; they are copied to the fields after Run returns.
        GameObject token = null!, roll = null!, result = null!;
        Slider slider = null!;
        Label label = null!;
        Control_Game game = null!;
        Host.Run(() =>
        {
            var world = Host.World;
            var floor = world.CreateObject("floor");
            for (int i = 0; i < squares; i++)
            {
                var s = world.CreateObject($"home{i}", floor.Transform);
                s.Transform.Position = new Vector3(2 * i, 0, 0);
                Squares.Add(s);
            }
            // Added after the squares exist, so the floor already has its children when the map
            // component begins.
            world.CreateObject("Map").AddComponent(new Map_Control { floor = floor });
            token = world.CreateObject("player");
            token.Transform.Position = squares > 0 ? Squares[tokenAt].Transform.Position : Vector3.Zero;

            roll = world.CreateObject("panel_Roll");
            roll.SetActive(false);
            result = world.CreateObject("panel_ShowDice");
            label = world.CreateObject("label_sum", result.Transform).AddComponent(new Label());
            slider = world.CreateObject("slider", result.Transform).AddComponent(new Slider());
            for (int i = 0; i < 3; i++)
                Pictures[i] = world.CreateObject($"ui_dice{i + 1}", result.Transform).AddComponent(new UIImageDice());
            // Closed before the first frame, so a test sees the panel open through the controller
            // alone.
            result.SetActive(false);

            // The initializer fills in the references before AddComponent receives the controller,
            // so it is never attached half wired.
            game = world.CreateObject("Game").AddComponent(new Control_Game
            {
                player = token,
                Num_Home = tokenAt,
                panel_Roll = roll,
                panel_ShowDice = result,
                ui_dice1 = Pictures[0].GameObject,
                ui_dice2 = Pictures[1].GameObject,
                ui_dice3 = Pictures[2].GameObject,
                slider_time_dice = slider,
            });
        });
        Token = token;
        RollPanel = roll;
        ResultPanel = result;
        Slider = slider;
        SumLabel = label;
        Game = game;
        Host.Step();
    }

    /// <summary>A thrown die lying with the given face up (0: balanced on a corner).</summary>
    public Scr_Dice AddDie(int face) => Host.Run(() =>
    {
        var go = Host.World.CreateObject("die");
        // Tag and rotation are set before Scr_Dice is added, so the die is complete when the
        // component begins.
        go.Tag = Control_Game.DiceTag;
        go.Transform.Rotation = FaceUp(face);
        return go.AddComponent(new Scr_Dice());
    });

    public static Quaternion FaceUp(int face)
    {
        float q = MathF.PI / 2;
        // Each rotation brings the die's own axis for that face to world up. For face 1, a quarter
        // turn of -90 degrees about X carries +Z to +Y; for face 6, a half turn carries -Y there.
        // Any other number leaves the die tilted with no face up.
        return face switch
        {
            1 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -q),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -q),
            3 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, q),
            4 => Quaternion.Identity,
            5 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, q),
            6 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, 2 * q),
            // Diagonal (1, 1, 1) of the die brought to up: no axis within 54 degrees of vertical.
            _ => Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0, -1)), MathF.Acos(1 / MathF.Sqrt(3))),
        };
    }

    /// <summary>Puts the controller in the "rolled" state with three dice showing these faces, settled.</summary>
    public Scr_Dice[] Rolled(params int[] faces)
    {
        // ToArray makes the dice once, in the order of the faces; a lazy Select would create a new
        // set on each enumeration.
        var dice = faces.Select(AddDie).ToArray();
        Game.status = Control_Game.StatusRolled;
        // One frame lets the new dice start before stop_set settles them by hand, which replaces
        // the seconds of waiting a thrown die needs.
        Host.Step();
        foreach (var d in dice) d.stop_set();
        return dice;
    }

    /// <summary>
    /// Turns seconds into a frame count, rounding down: 30 s at 0.05 s a frame is 600 frames.
    /// </summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 30f) =>
        Host.StepUntil(condition, (int)(maxSeconds / Host.FrameTime));

    /// <summary>
    /// Squares lie 2 units apart, so at most one is within 0.1 of the token. Between squares the
    /// result is -1, which lets a test wait for arrival.
    /// </summary>
    public int SquareOfToken() => Squares.FindIndex(s => Vector3.Distance(s.Transform.Position, Token.Transform.Position) <= 0.1f);
}
