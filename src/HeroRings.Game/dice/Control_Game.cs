using System.Globalization;
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Maths;
using HeroRings.Engine.Physics3D;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Dice;

/// <summary>
/// Runs a turn of the dice board: wait for the roll, throw three dice, wait until they settle,
/// show their faces for 3 seconds (the player may tap a picture to change a face), then walk the
/// token forward by the sum, one square at a time, and start over.
/// </summary>
public sealed class Control_Game : Behaviour
{
    public const string StatusStart = "เริ่มเกม";
    public const string StatusAwaitRoll = "ทอยเต๋า";
    public const string StatusRolled = "ทอยแล้ว";
    public const string StatusShowing = "แสดงผล";
    public const string StatusWalking = "เดิน";

    public const string DiceTag = "Dice";
    public const float ShowSeconds = 3f;
    public const float WalkSpeed = 10f;
    public const float ReachedDistance = 0.1f;

    private static readonly WorldStatic<Control_Game> Instance = new();

    public GameObject? player;
    public int Num_Home;
    public string status = "";
    public int time;
    public int dice1, dice2, dice3;
    public int dice_sun;
    public GameObject? panel_Roll;
    public GameObject? panel_ShowDice;
    public GameObject? ui_dice1, ui_dice2, ui_dice3;
    public Slider? slider_time_dice;
    public float time_dice_edit;

    private readonly List<GameObject> _thrown = new(4);
    private int _labelSum = -1;

    public static Control_Game? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public static Control_Game? In => instance;

    protected override void Start()
    {
        instance = this;
        status = StatusStart;
        time = 2;
        Invoke(nameof(get_Status), 1f);
    }

    /// <summary>The once-a-second status check; it reschedules itself.</summary>
    public void get_Status()
    {
        if (status == StatusStart && time == 0)
        {
            status = StatusAwaitRoll;
            panel_Roll?.SetActive(true);
        }
        else if (status == StatusRolled)
        {
            ShowResultWhenSettled();
        }
        if (time > 0) time--;
        Invoke(nameof(get_Status), 1f);
    }

    private void ShowResultWhenSettled()
    {
        _thrown.Clear();
        World.FindGameObjectsWithTag(DiceTag, _thrown);
        if (_thrown.Count != 3) return;
        foreach (var die in _thrown)
            if (die.GetComponent<Scr_Dice>() is not { stop_dice: true }) return;

        dice1 = _thrown[0].GetComponent<Scr_Dice>()!.point;
        dice2 = _thrown[1].GetComponent<Scr_Dice>()!.point;
        dice3 = _thrown[2].GetComponent<Scr_Dice>()!.point;
        SetPicture(ui_dice1, dice1);
        SetPicture(ui_dice2, dice2);
        SetPicture(ui_dice3, dice3);
        time_dice_edit = ShowSeconds;
        if (slider_time_dice != null)
        {
            slider_time_dice.MaxValue = ShowSeconds;
            slider_time_dice.Value = ShowSeconds;
        }
        panel_ShowDice?.SetActive(true);
        ShowSum();
        status = StatusShowing;
    }

    /// <summary>
    /// Throws three dice, 2 units apart, 10 units above where the screen centre meets the board.
    /// A ray that meets nothing throws nothing, and the roll panel stays up for another try.
    /// </summary>
    public void Roll()
    {
        var camera = World.MainCamera;
        int thrown = 0;
        for (int i = -3; i <= 1; i += 2)
        {
            if (camera == null) break;
            var ray = camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));
            if (!Physics3DWorld.For(World).Raycast(ray, out var hit)) continue;
            var at = hit.Point + i * Vector3.UnitX + 10f * Vector3.UnitY;
            if (Instantiate(DiceTag, at, Random.RotationUniform()) != null) thrown++;
        }
        if (thrown < 3)
        {
            // Part of a throw can never settle into a result: take it back and ask for a new roll.
            _thrown.Clear();
            World.FindGameObjectsWithTag(DiceTag, _thrown);
            foreach (var die in _thrown) Destroy(die);
            Log.Warning(camera == null
                ? "Control_Game.Roll: no main camera to aim the throw; roll again"
                : $"Control_Game.Roll: the ray from the screen centre met no board ({thrown} of 3 dice thrown); roll again");
            status = StatusAwaitRoll;
            panel_Roll?.SetActive(true);
            return;
        }
        status = StatusRolled;
        panel_Roll?.SetActive(false);
    }

    protected override void Update()
    {
        if (time_dice_edit > 0f && status == StatusShowing)
        {
            time_dice_edit -= Time.DeltaTime;
            if (slider_time_dice != null) slider_time_dice.Value = time_dice_edit;
            ShowSum();
            if (time_dice_edit <= 0f)
            {
                dice1 = PictureFace(ui_dice1);
                dice2 = PictureFace(ui_dice2);
                dice3 = PictureFace(ui_dice3);
                dice_sun = dice1 + dice2 + dice3;
                panel_ShowDice?.SetActive(false);
                status = StatusWalking;
                _thrown.Clear();
                World.FindGameObjectsWithTag(DiceTag, _thrown);
                foreach (var die in _thrown) Destroy(die);
            }
        }
        else if (status == StatusWalking)
        {
            if (dice_sun < 1) status = StatusStart;
            else if (Square(Num_Home) is { } square && Vector3.Distance(player!.Transform.Position, square.Transform.Position) <= ReachedDistance)
            {
                dice_sun--;
                Num_Home++;
                if (Num_Home == Map_Control.In!.home.Count) Num_Home = 0;
            }
        }

        if (Square(Num_Home) is { } target)
        {
            var pos = player!.Transform.Position;
            var goal = target.Transform.Position;
            if (Vector3.Distance(pos, goal) > ReachedDistance)
                player.Transform.Position = Mathx.MoveTowards(pos, goal, WalkSpeed * Time.DeltaTime);
        }
    }

    /// <summary>The square at an index of the path, when the token and the board are there.</summary>
    private GameObject? Square(int index)
    {
        if (!Exists(player)) return null;
        var path = Map_Control.In?.home;
        if (path == null || (uint)index >= (uint)path.Count) return null;
        var square = path[index];
        return Exists(square) ? square : null;
    }

    /// <summary>The result label shows the sum of the faces the pictures show now.</summary>
    private void ShowSum()
    {
        var label = panel_ShowDice?.GetComponentInChildren<Label>(includeInactive: true);
        if (label == null) return;
        int sum = PictureFace(ui_dice1) + PictureFace(ui_dice2) + PictureFace(ui_dice3);
        // Only a tap changes the sum; keep the text otherwise rather than make a new one each frame.
        if (sum == _labelSum && label.Text.Length > 0) return;
        _labelSum = sum;
        label.Text = sum.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetPicture(GameObject? picture, int face)
    {
        var image = picture?.GetComponent<UIImageDice>();
        if (image != null) image.point = face;
    }

    private static int PictureFace(GameObject? picture) => picture?.GetComponent<UIImageDice>()?.point ?? 0;
}
