/*
 * Checks how a die's rotation becomes a face number from 1 to 6, or 0 when no face is clearly up,
 * and how the die component behaves over time. The theory tests call the static Scr_Dice.FaceUp
 * directly with rotations made by Bring, so they need no world. The facts build a headless world
 * through NewDie, change the die inside it, step frames and then read point, stop_dice or the
 * transform. Values the component computes are read only after a step.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Physics3D;
using HeroRings.Game.Dice;

namespace HeroRings.Game.Tests.Dice;

public class DiceFaceTests
{
    /// <summary>The turn that brings a direction of the die's own axes to world up.</summary>
    private static Quaternion Bring(Vector3 local)
    {
        // Normalizing first lets callers pass unscaled directions such as (1, 1, 1) and makes the
        // dot product the cosine of the angle to up.
        local = Vector3.Normalize(local);
        float dot = Vector3.Dot(local, Vector3.UnitY);
        // Near plus or minus 1 the cross product below shrinks to zero and normalizing it would
        // give NaN, so both ends are handled apart. Pointing down, any horizontal axis serves for
        // the half turn, and x is used.
        if (dot > 0.9999f) return Quaternion.Identity;
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(local, Vector3.UnitY));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>
    /// Takes degrees and turns about world up, so it leaves the height of each die axis unchanged.
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    public static TheoryData<Vector3, float, int> FlatFaces()
    {
        var data = new TheoryData<Vector3, float, int>();
        var faces = new (Vector3 Axis, int Face)[]
        {
            (Vector3.UnitZ, 1), (-Vector3.UnitX, 2), (-Vector3.UnitZ, 3),
            (Vector3.UnitY, 4), (Vector3.UnitX, 5), (-Vector3.UnitY, 6),
        };
        // Six faces with three yaws each give 18 cases; 37 degrees keeps the sideways axes off the
        // world axes.
        foreach (var (axis, face) in faces)
            foreach (var yaw in new[] { 0f, 37f, 180f })
                data.Add(axis, yaw, face);
        return data;
    }

    [Theory]
    [MemberData(nameof(FlatFaces))]
    public void A_flat_die_reads_the_face_whose_axis_points_up_however_it_is_turned_about_up(Vector3 axisUp, float yaw, int face)
    {
        // The right-hand quaternion acts first: the axis is brought up, then the die is spun about
        // up.
        Assert.Equal(face, Scr_Dice.FaceUp(Yaw(yaw) * Bring(axisUp)));
    }

    [Theory]
    // Corner up: every axis about 54.7 degrees from vertical, all dot products about ±0.577.
    [InlineData(1f, 1f, 1f, 0)]
    [InlineData(-1f, 1f, 1f, 0)]
    [InlineData(1f, -1f, -1f, 0)]
    // Two axes past the threshold: forward is checked before right, right before up.
    [InlineData(1f, 0f, 1f, 1)]
    [InlineData(-1f, 0f, 1f, 1)]
    [InlineData(1f, 0f, -1f, 3)]
    [InlineData(1f, 1f, 0f, 5)]
    [InlineData(-1f, 1f, 0f, 2)]
    [InlineData(0f, 1f, -1f, 3)]
    [InlineData(0f, -1f, 1f, 1)]
    public void Corners_read_0_and_edges_are_decided_by_the_order_of_the_checks(float x, float y, float z, int face)
    {
        Assert.Equal(face, Scr_Dice.FaceUp(Bring(new Vector3(x, y, z))));
    }

    [Theory]
    [InlineData(53.0f, 4)]   // cos 53° = 0.602: still face 4
    [InlineData(54.5f, 0)]   // cos 54.5° = 0.581: under the threshold, and no other axis passes
    public void The_threshold_is_0_59_on_the_tilt_from_vertical(float tiltDegrees, int face)
    {
        // Tilt about the diagonal of x and z so that neither forward nor right passes either.
        var axis = Vector3.Normalize(new Vector3(1, 0, -1));
        // At 54.5 degrees forward and right each have a vertical part of sin 54.5° × 0.707 = 0.576
        // in size, also under 0.59, so the result is 0. At 53 degrees they are at 0.565 and up
        // alone passes.
        var rotation = Quaternion.CreateFromAxisAngle(axis, tiltDegrees * MathF.PI / 180f);
        Assert.Equal(face, Scr_Dice.FaceUp(rotation));
    }

    private static (HeadlessHost Host, Scr_Dice Die) NewDie(Quaternion rotation)
    {
        // Frames last 0.02 s. Gravity is off below, so the die keeps the given pose until a test
        // moves it.
        var host = new TestWorld(new AssetCatalog()) { FrameTime = 0.02f }.Build();
        var die = host.Run(() =>
        {
            var go = new GameObject("die") { Tag = "Dice" };
            go.Transform.Rotation = rotation;
            go.AddComponent(new BoxCollider3D());
            go.AddComponent(new Rigidbody3D { UseGravity = false });
            return go.AddComponent(new Scr_Dice());
        });
        return (host, die);
    }

    [Fact]
    public void A_die_settles_5_seconds_after_it_was_created_and_its_face_follows_it_every_frame()
    {
        // Bringing z up gives face 1; the later turn to -y gives face 6 without any new throw.
        var (host, die) = NewDie(Bring(Vector3.UnitZ));
        host.Step();
        Assert.Equal(1, die.point);
        Assert.Same(die.GetComponent<Rigidbody3D>(), die.rb);

        die.Transform.Rotation = Bring(-Vector3.UnitY);
        host.Step();
        Assert.Equal(6, die.point);

        // Two single frames and 4.9 s make 4.94 s, just short of the limit; the next 0.1 s brings
        // it to 5.04 s.
        host.StepSeconds(4.9f);
        Assert.False(die.stop_dice);
        host.StepSeconds(0.1f);
        Assert.True(die.stop_dice);

        // Settled or not, the face still follows the die.
        die.Transform.Rotation = Quaternion.Identity;
        host.Step();
        Assert.Equal(4, die.point);
    }

    [Fact]
    public void Shack_throws_up_with_a_sideways_push_and_a_turn_about_up_and_set_Begin_puts_it_back()
    {
        var (host, die) = NewDie(Quaternion.Identity);
        host.Step();
        var start = die.Transform.Position;
        // r = -180 + floor(0.25 × 360) = -90; s = -360 + floor(0.75 × 720) = 180.
        host.World.Random.Script(0.25, 0.75);
        host.Run(die.Shack);
        Assert.Equal(new Vector3(-90, 100, 0), die.rb!.Velocity);
        // The scripted turn of 180 degrees about up reverses forward from z to -z; the distance
        // allows for rounding.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, die.Transform.Forward) < 1e-4f);

        // Without gravity an upward speed of 100 carries the die about 50 units in half a second,
        // so the return to start is a real move.
        host.StepSeconds(0.5f);
        Assert.True(die.Transform.Position.Y > 10f);
        host.Run(die.set_Begin);
        Assert.Equal(start, die.Transform.Position);
        Assert.Equal(Quaternion.Identity, die.Transform.Rotation);
    }
}
