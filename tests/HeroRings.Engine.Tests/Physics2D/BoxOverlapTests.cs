/*
 * Checks where two boxes meet by running a world, not by calling the geometry directly. Each row
 * of the case table places two boxes and says whether they should meet. The test method builds
 * both in a headless host, steps it, and compares the trigger entries that the two recorders wrote
 * into one shared journal. The second box can also hang under a turned or scaled parent, so its
 * placement in the world is tested along with its shape.
 */
using System.Numerics;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Tests.Core;

namespace HeroRings.Engine.Tests.Physics2D;

/// <summary>Where two boxes meet and where they only seem to: edges, corners, tips, thin and placed boxes.</summary>
public class BoxOverlapTests
{
    /// <param name="ParentTurn">Degrees the second box's parent is turned (at the origin); 0 for no parent.</param>
    public sealed record Case(string Name, Vector2 Size, Vector2 At, float Turn, Vector2 OtherSize, Vector2 OtherAt, float OtherTurn, bool Meet,
        Vector3? OtherScale = null, float ParentTurn = 0, float ParentScale = 1)
    {
        /// <summary>
        /// A record would otherwise print all its members; this shows a case by its name alone.
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly Vector2 Unit = Vector2.One;
    /// <summary>
    /// With the centre at 0.5 + Tip - 0.01, the tip of a box turned 45 degrees stands at x = 0.49,
    /// behind the other box's face at 0.5; with + 0.01 it stands at 0.51.
    /// </summary>
    private const float Tip = 0.70710677f; // half a unit square's diagonal

    /// <summary>
    /// Contact without depth expects no meeting. For the diamonds at (1, 1) the bounds reach 0.707
    /// each way and overlap, but along the diagonal the centres are 1.414 apart and each face
    /// reaches 0.5, which leaves a gap of 0.414. With a parent scale of 2 the second box's half
    /// width is 1, so the pair reaches 1.5: 1.4 apart meets, 1.6 does not.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("on the same place", Unit, Vector2.Zero, 0, Unit, Vector2.Zero, 0, true),
        new("faces meeting exactly do not count", Unit, Vector2.Zero, 0, Unit, new(1, 0), 0, false),
        new("a hair apart", Unit, Vector2.Zero, 0, Unit, new(1.001f, 0), 0, false),
        new("a hair into each other", Unit, Vector2.Zero, 0, Unit, new(0.999f, 0), 0, true),
        new("corners meeting exactly do not count", Unit, Vector2.Zero, 0, Unit, new(1, 1), 0, false),
        new("corner into corner", Unit, Vector2.Zero, 0, Unit, new(0.99f, 0.99f), 0, true),
        new("one wholly inside the other", new(4, 4), Vector2.Zero, 0, new(0.5f, 0.5f), new(1, 1), 0, true),
        new("a cross with no corner inside the other", new(4, 0.5f), Vector2.Zero, 0, new(0.5f, 4), Vector2.Zero, 0, true),
        new("a diamond's tip short of a face", Unit, Vector2.Zero, 0, Unit, new(0.5f + Tip + 0.01f, 0), 45, false),
        new("a diamond's tip into a face", Unit, Vector2.Zero, 0, Unit, new(0.5f + Tip - 0.01f, 0), 45, true),
        new("bounds overlap but two diamonds' faces keep apart", Unit, Vector2.Zero, 45, Unit, new(1, 1), 45, false),
        new("two diamonds face to face, a hair into each other", Unit, Vector2.Zero, 45, Unit, new(0.705f, 0.705f), 45, true),
        new("long thin boxes crossing at a shallow angle", new(10, 0.1f), Vector2.Zero, 0, new(10, 0.1f), Vector2.Zero, 5, true),
        new("long thin boxes side by side a hair apart", new(10, 0.1f), Vector2.Zero, 0, new(10, 0.1f), new(0, 0.101f), 0, false),
        new("long thin boxes end to end at an angle, apart", new(10, 0.1f), Vector2.Zero, 0, new(10, 0.1f), new(10.2f, 0.9f), 10, false),
        new("a mirrored box meets as itself", Unit, Vector2.Zero, 0, Unit, new(0.9f, 0), 0, true, new Vector3(-1, 1, 1)),
        new("a mirrored box apart as itself", Unit, Vector2.Zero, 0, Unit, new(1.1f, 0), 0, false, new Vector3(-1, 1, 1)),
        new("a box of no size inside another", Unit, Vector2.Zero, 0, Vector2.Zero, new(0.2f, 0.2f), 0, true),
        new("a box of no size on another's face", Unit, Vector2.Zero, 0, Vector2.Zero, new(0.5f, 0), 0, false),
        new("placed by a turned parent, meeting", Unit, new(0.9f, 0.9f), 0, Unit, new(1, 0), 0, true, ParentTurn: 90),
        new("placed by a turned parent, apart", Unit, new(1.1f, 1), 0, Unit, new(1, 0), 0, false, ParentTurn: 90),
        new("grown by a parent's scale, meeting", Unit, new(1.4f, 0), 0, Unit, Vector2.Zero, 0, true, ParentScale: 2),
        new("grown by a parent's scale, apart", Unit, new(1.6f, 0), 0, Unit, Vector2.Zero, 0, false, ParentScale: 2),
    };

    private static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Two_boxes_meet_only_where_they_overlap(Case c)
    {
        var host = TestHosts.New(frame: 0.02f);
        var journal = new List<string>();
        host.Run(() =>
        {
            var a = new GameObject("a");
            a.Transform.Position = new Vector3(c.At, 0);
            a.Transform.Rotation = Turn(c.Turn);
            a.AddComponent<BoxCollider2D>().Size = c.Size;
            a.AddComponent(new Recorder { Journal = journal, Label = "a" });

            var b = new GameObject("b");
            // OtherAt is a local position under a parent and a world position without one: (1, 0)
            // under a parent turned 90 degrees stands at (0, 1).
            if (c.ParentTurn != 0 || c.ParentScale != 1)
            {
                var parent = new GameObject("parent");
                parent.Transform.Rotation = Turn(c.ParentTurn);
                parent.Transform.LocalScale = new Vector3(c.ParentScale);
                b.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
                b.Transform.LocalPosition = new Vector3(c.OtherAt, 0);
            }
            else
                b.Transform.Position = new Vector3(c.OtherAt, 0);
            // Set after the parenting and as a local value, so the box's own turn comes on top of
            // its parent's.
            b.Transform.LocalRotation = Turn(c.OtherTurn);
            if (c.OtherScale is { } scale) b.Transform.LocalScale = scale;
            b.AddComponent<BoxCollider2D>().Size = c.OtherSize;
            b.AddComponent(new Recorder { Journal = journal, Label = "b" });
        });
        host.Step(2);
        var heard = journal.Where(j => j.Contains("Trigger")).ToArray();
        // The whole array is compared, so a second report of the same contact, a one-sided report
        // or a changed order fails as well.
        Assert.Equal(c.Meet ? ["a.Trigger(b)", "b.Trigger(a)"] : [], heard);
    }
}
