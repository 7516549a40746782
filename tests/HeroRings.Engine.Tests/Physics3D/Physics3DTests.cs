/*
 * Exercises the 3D physics through a headless host: bodies that fall, coast, spin and sleep, and
 * rays cast against colliders. A test makes its own host, builds objects inside host.Run, then
 * either steps simulated time and reads the transform or queries Physics3DWorld directly. Floor,
 * Box and Down supply the shared scene pieces, so the expected numbers follow from their sizes and
 * positions. No state is shared between tests, and results are compared within tolerances except
 * where two runs must agree exactly.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Physics3D;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.Tests.Core;

namespace HeroRings.Engine.Tests.Physics3D;

public class Physics3DTests
{
    /// <summary>
    /// The slab is 1 tall and centred at y = -0.5, so its top face lies at y = 0; it reaches 10
    /// units from the origin along x and z. Expected heights in the tests count from that face.
    /// </summary>
    private static GameObject Floor(HeadlessHost host, int layer = 0) => host.Run(() =>
    {
        var go = new GameObject("floor") { Layer = layer };
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.AddComponent(new BoxCollider3D { Size = new Vector3(20, 1, 20) });
        return go;
    });

    /// <summary>
    /// The rotation is nullable because a default Quaternion is all zeros, which is not a rotation;
    /// null becomes Identity. The collider keeps its default size, and the body is returned so that
    /// tests can set velocities on it.
    /// </summary>
    private static Rigidbody3D Box(HeadlessHost host, Vector3 at, Quaternion? rotation = null) => host.Run(() =>
    {
        var go = new GameObject("box");
        go.Transform.Position = at;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        go.AddComponent(new BoxCollider3D());
        return go.AddComponent(new Rigidbody3D());
    });

    /// <summary>
    /// Starts at y = 20, so the distance to a hit is 20 minus the height of the surface.
    /// </summary>
    private static Ray Down(float x, float z) => new(new Vector3(x, 20, z), -Vector3.UnitY);

    [Fact]
    public void A_dropped_box_falls_rests_on_the_floor_and_sleeps()
    {
        var host = TestHosts.New(frame: 0.02f);
        Floor(host);
        var box = Box(host, new Vector3(0, 5, 0));

        host.StepSeconds(0.5f);
        // Half a second in, the box must have dropped at least 0.5 from its start at 5 but not yet
        // have reached its resting height.
        Assert.InRange(box.Transform.Position.Y, 0.6f, 4.5f);
        Assert.True(box.Velocity.Y < -1f, $"falling, velocity {box.Velocity}");

        host.StepSeconds(6f);
        // A resting centre of 0.5 is half the box's height above the floor's top face at 0.
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.05f);
        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void A_set_velocity_and_a_moved_transform_reach_the_body()
    {
        var host = TestHosts.New(frame: 0.02f);
        var box = Box(host, Vector3.Zero);
        // With gravity off, only the set velocity moves the box: 3 units a second for one second
        // gives at most x = 3.
        host.Run(() => { box.UseGravity = false; box.Velocity = new Vector3(3, 0, 0); });
        host.StepSeconds(1f);
        // The library's damping takes a few per cent off over a second.
        Assert.InRange(box.Transform.Position.X, 2.6f, 3f);

        // Teleporting from code keeps the velocity.
        host.Run(() => box.Transform.Position = new Vector3(0, 0, 10));
        host.StepSeconds(1f);
        // The move put x back to 0, so a second of travel at the kept, slightly damped velocity
        // ends near 3 again. A lost velocity would leave x at 0, and an ignored move would carry
        // it well past 3.
        Assert.InRange(box.Transform.Position.X, 2f, 3f);
        Assert.Equal(10f, box.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void Spin_turns_the_transform()
    {
        var host = TestHosts.New(frame: 0.02f);
        var box = Box(host, Vector3.Zero);
        host.Run(() => { box.UseGravity = false; box.AngularVelocity = new Vector3(0, MathF.PI / 2, 0); });
        host.StepSeconds(1f);
        // Nearly a quarter turn (less the library's damping) about +y takes +z towards +x.
        var forward = box.Transform.Forward;
        // An x above 0.9 needs a turn of more than about 64 degrees in the right direction, and a
        // y near zero shows that the axis stayed vertical.
        Assert.True(forward.X > 0.9f && MathF.Abs(forward.Y) < 1e-3f, $"forward {forward}");
    }

    [Fact]
    public void A_ray_hits_the_nearest_collider_with_its_point_and_collider()
    {
        var host = TestHosts.New(frame: 0.02f);
        var floor = Floor(host);
        var box = host.Run(() =>
        {
            var go = new GameObject("crate");
            go.Transform.Position = new Vector3(3, 1, 0);
            return go.AddComponent(new BoxCollider3D { Size = new Vector3(2, 2, 2) });
        });

        var world = Physics3DWorld.For(host.World);
        // The floor also lies under this ray. The crate must win because its top, at 1 + 2 / 2 =
        // 2, is met first, at distance 20 - 2 = 18.
        Assert.True(world.Raycast(Down(3, 0), out var onCrate));
        Assert.Same(box, onCrate.Collider);
        Assert.Equal(new Vector3(3, 2, 0), onCrate.Point, new Vector3Tolerance(1e-3f));
        Assert.Equal(18f, onCrate.Distance, 1e-3f);

        Assert.True(world.Raycast(Down(-5, 2), out var onFloor));
        Assert.Same(floor, onFloor.Collider.GameObject);
        Assert.Equal(0f, onFloor.Point.Y, 1e-3f);

        // x = 30 is beyond the floor's edge at 10, so nothing lies below.
        Assert.False(world.Raycast(Down(30, 0), out _));
        // A ray of length 10 from y = 20 ends at y = 10, above the crate's top at 2.
        Assert.False(world.Raycast(Down(3, 0), out _, maxDistance: 10f));
    }

    [Fact]
    public void Rays_pass_through_disabled_inactive_removed_and_masked_colliders()
    {
        var host = TestHosts.New(frame: 0.02f);
        var floor = Floor(host, layer: 4);
        var collider = floor.GetComponent<BoxCollider3D>()!;
        var world = Physics3DWorld.For(host.World);

        // The mask holds one bit per layer. The floor is on layer 4, so clearing bit 4 hides it
        // and setting only that bit finds it.
        Assert.False(world.Raycast(Down(0, 0), out _, layerMask: ~(1 << 4)));
        Assert.True(world.Raycast(Down(0, 0), out _, layerMask: 1 << 4));

        // No step runs between these changes and the casts, so a query has to reflect the current
        // enabled and active state without waiting for the next frame.
        collider.Enabled = false;
        Assert.False(world.Raycast(Down(0, 0), out _));
        collider.Enabled = true;
        floor.SetActive(false);
        Assert.False(world.Raycast(Down(0, 0), out _));
        floor.SetActive(true);
        Assert.True(world.Raycast(Down(0, 0), out _));

        host.Run(() => host.World.Destroy(floor));
        // Destruction is checked after a step, unlike the toggles above; the body count then shows
        // that the body itself is gone, not merely skipped by rays.
        host.Step();
        Assert.False(world.Raycast(Down(0, 0), out _));
        Assert.Equal(0, world.BodyCount);
    }

    [Fact]
    public void A_collider_follows_its_objects_scale_and_centre()
    {
        var host = TestHosts.New(frame: 0.02f);
        var box = host.Run(() =>
        {
            var go = new GameObject("crate");
            return go.AddComponent(new BoxCollider3D { Size = new Vector3(2, 2, 2) });
        });
        var world = Physics3DWorld.For(host.World);
        Assert.True(world.Raycast(Down(0, 0), out var hit));
        Assert.Equal(1f, hit.Point.Y, 1e-3f);

        // Scaling y by 3 stretches the half height from 1 to 3, and the next cast must see it
        // without a step.
        box.Transform.LocalScale = new Vector3(1, 3, 1);
        Assert.True(world.Raycast(Down(0, 0), out hit));
        Assert.Equal(3f, hit.Point.Y, 1e-3f);

        // The centre is in local units and is scaled too: the offset of 1 becomes 3, and adding
        // the half height of 3 puts the top at 6.
        box.Center = new Vector3(0, 1, 0);
        Assert.True(world.Raycast(Down(0, 0), out hit));
        Assert.Equal(6f, hit.Point.Y, 1e-3f);
    }

    [Fact]
    public void The_same_throw_lands_the_same_way_in_two_worlds()
    {
        // Builds a fresh host on each call, so the two throws share nothing but their inputs. The
        // tilted start and mixed spin make the final rotation sensitive to any difference in the
        // simulation.
        Quaternion Throw()
        {
            var host = TestHosts.New(frame: 1f / 60f);
            Floor(host);
            var box = Box(host, new Vector3(0, 10, 0), Quaternion.CreateFromYawPitchRoll(0.3f, 0.7f, 1.1f));
            host.Run(() => { box.Velocity = new Vector3(4, 2, -1); box.AngularVelocity = new Vector3(5, -3, 8); });
            host.StepSeconds(4f);
            return box.Transform.Rotation;
        }

        // Compared without a tolerance: the runs must match in every component.
        Assert.Equal(Throw(), Throw());
    }

    /// <summary>
    /// Lets Assert.Equal accept points within a distance of each other rather than exactly equal
    /// ones.
    /// </summary>
    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values that compare equal must hash alike, and closeness offers no finer hash that
        /// guarantees this, so one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
