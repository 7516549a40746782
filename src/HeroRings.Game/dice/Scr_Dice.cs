using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Maths;
using HeroRings.Engine.Physics3D;

namespace HeroRings.Game.Dice;

/// <summary>
/// A thrown die: reads which face points up every frame and counts as settled 5 seconds after it
/// was created, whether or not it still rolls.
/// </summary>
public sealed class Scr_Dice : Behaviour
{
    /// <summary>
    /// About 54 degrees from vertical: only a die balanced near a corner has no axis this close to
    /// up, so a die leaning on an edge still reads a face.
    /// </summary>
    public const float UpThreshold = 0.59f;

    public Rigidbody3D? rb;
    public Vector3 tmp_position;
    public Quaternion tmp_rotation;
    public int point;
    public bool stop_dice;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody3D>();
        tmp_position = Transform.Position;
        tmp_rotation = Transform.Rotation;
        stop_dice = false;
        Invoke(nameof(stop_set), 5f);
    }

    protected override void Update() => point = CalcSideUp();

    public int CalcSideUp() => FaceUp(Transform.Rotation);

    /// <summary>
    /// The face pointing up for a die turned by the rotation; 0 when none does. Forward is checked
    /// first, then right, then up, so the earlier axis decides when two pass.
    /// </summary>
    public static int FaceUp(Quaternion rotation)
    {
        var up = Vector3.UnitY;
        float d = Vector3.Dot(Vector3.Transform(Vector3.UnitZ, rotation), up);
        if (d > UpThreshold) return 1;
        if (d < -UpThreshold) return 3;
        d = Vector3.Dot(Vector3.Transform(Vector3.UnitX, rotation), up);
        if (d > UpThreshold) return 5;
        if (d < -UpThreshold) return 2;
        d = Vector3.Dot(Vector3.Transform(Vector3.UnitY, rotation), up);
        if (d > UpThreshold) return 4;
        if (d < -UpThreshold) return 6;
        return 0;
    }

    public void stop_set() => stop_dice = true;

    /// <summary>Throws the die straight up with a random sideways push and a random turn about up.</summary>
    public void Shack()
    {
        if (rb == null)
        {
            Log.Error($"Scr_Dice.Shack on \"{Name}\": the die has no rigid body");
            return;
        }
        int r = Random.Range(-180, 180);
        rb.Velocity = 100f * Vector3.UnitY + r * Vector3.UnitX;
        int s = Random.Range(-360, 360);
        rb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * Mathx.Deg2Rad);
    }

    public void set_Begin()
    {
        Transform.Position = tmp_position;
        Transform.Rotation = tmp_rotation;
    }
}
