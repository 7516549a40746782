/*
 * Pins down how transforms, object lookups, the maths helpers and the camera behave, with values
 * that can be worked out by hand. Tests that need objects build a fresh host and do their work
 * inside its Run, without stepping a frame, so the results must hold immediately after each call.
 * The maths tests call Mathx directly and need no host.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Maths;

namespace HeroRings.Engine.Tests.Core;

public class HierarchyTests
{
    /// <summary>
    /// Compares by distance, because rotations leave small float errors that exact equality would
    /// reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void SetParent_keeping_world_placement_keeps_world_values_and_changes_local_ones()
    {
        var host = TestHosts.New();
        host.Run(() =>
        {
            var parent = new GameObject("p").Transform;
            parent.Position = new Vector3(10, 0, 0);
            parent.Rotation = Mathx.RotationZ(90);
            parent.LocalScale = new Vector3(2, 2, 1);
            var child = new GameObject("c").Transform;
            child.Position = new Vector3(10, 4, 0);

            child.SetParent(parent, keepWorldPlacement: true);
            Near(new Vector3(10, 4, 0), child.Position);
            Near(new Vector3(2, 0, 0), child.LocalPosition); // 4 up is 2 along the parent's rotated, doubled x
            // World scale 1 under a parent scaled by 2 needs a local scale of 1 / 2 = 0.5; z stays
            // 1 because the parent's z scale is 1.
            Near(new Vector3(0.5f, 0.5f, 1), child.LocalScale);
            // The world rotation is kept too: the child still faces along x although its parent is
            // turned by 90 degrees.
            Near(Vector3.UnitX, child.Right);
        });
    }

    [Fact]
    public void SetParent_without_keeping_world_placement_keeps_local_values()
    {
        var host = TestHosts.New();
        host.Run(() =>
        {
            var parent = new GameObject("p").Transform;
            parent.Position = new Vector3(10, 0, 0);
            parent.Rotation = Mathx.RotationZ(90);
            var child = new GameObject("c").Transform;
            child.Position = new Vector3(1, 0, 0);

            child.SetParent(parent, keepWorldPlacement: false);
            Near(new Vector3(1, 0, 0), child.LocalPosition);
            // The local offset (1, 0, 0) turned by 90 degrees becomes (0, 1, 0), and adding the
            // parent's (10, 0, 0) gives (10, 1, 0).
            Near(new Vector3(10, 1, 0), child.Position);
            Near(Vector3.UnitY, child.Right);

            // A null parent makes the child a root again; its world position has to survive the
            // loss of the parent's offset.
            child.SetParent(null, keepWorldPlacement: true);
            Near(new Vector3(10, 1, 0), child.Position);
        });
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        var host = TestHosts.New();
        host.Run(() =>
        {
            var parent = new GameObject("p").Transform;
            var kids = Enumerable.Range(0, 4).Select(i => new GameObject($"k{i}").Transform).ToArray();
            foreach (var k in kids) k.SetParent(parent, false);
            string Order() => string.Join(",", parent.Children.Select(c => c.Name));

            Assert.Equal("k0,k1,k2,k3", Order());
            // Moving k3 to index 0 shifts the others back by one and keeps their order among
            // themselves.
            kids[3].SetSiblingIndex(0);
            Assert.Equal("k3,k0,k1,k2", Order());
            kids[3].SetAsLastSibling();
            Assert.Equal("k0,k1,k2,k3", Order());
            // An index past the end is not an error: with four children, 99 lands on the last
            // place, index 3.
            kids[1].SetSiblingIndex(99);
            Assert.Equal("k0,k2,k3,k1", Order());
            Assert.Equal(3, kids[1].GetSiblingIndex());
            Assert.Same(kids[2], parent.GetChild(1));
            kids[0].SetParent(parent, true); // re-parenting to the same parent puts it last
            Assert.Equal("k2,k3,k1,k0", Order());
        });
    }

    [Fact]
    public void A_transform_cannot_go_under_its_own_descendant()
    {
        var host = TestHosts.New();
        host.Run(() =>
        {
            var a = new GameObject("a").Transform;
            var b = new GameObject("b").Transform;
            b.SetParent(a);
            // With b already under a, putting a under b would close a loop, so the call has to
            // throw.
            Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        });
    }

    [Fact]
    public void Finds_by_tag_return_active_objects_in_creation_order()
    {
        var host = TestHosts.New();
        host.Run(() =>
        {
            var a = new GameObject("a") { Tag = "Player" };
            var b = new GameObject("b") { Tag = "Box" };
            var c = new GameObject("c") { Tag = "Player" };
            var d = new GameObject("d") { Tag = "Player" };
            // Tagged Player like a and c, but inactive, so the search below must leave it out.
            d.SetActive(false);
            Assert.Equal(new[] { a, c }, GameObject.FindGameObjectsWithTag("Player"));
            Assert.Same(a, GameObject.FindWithTag("Player"));
            Assert.Same(b, GameObject.Find("b"));
        });
    }

    [Fact]
    public void The_first_component_in_children_looks_at_the_object_then_its_children_in_order()
    {
        var host = TestHosts.New();
        host.Run(() =>
        {
            var root = new GameObject("root");
            var first = new GameObject("first");
            var second = new GameObject("second");
            first.Transform.SetParent(root.Transform);
            second.Transform.SetParent(root.Transform);
            var deep = new GameObject("deep");
            deep.Transform.SetParent(first.Transform);
            var r2 = second.AddComponent<Recorder>();
            var rDeep = deep.AddComponent<Recorder>();
            // The search goes depth first: all of first's branch comes before second, so the
            // deeper component wins although r2 is nearer the root and was added earlier.
            Assert.Same(rDeep, root.GetComponentInChildren<Recorder>());
            deep.SetActive(false);
            // With deep inactive its component is passed over and the search carries on to second,
            // unless inactive objects are asked for.
            Assert.Same(r2, root.GetComponentInChildren<Recorder>());
            Assert.Same(rDeep, root.GetComponentInChildren<Recorder>(includeInactive: true));
        });
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(30f, 45f, 60f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Angles must come back in the same form, not merely as the same rotation: 270 has to
        // return as 270, and -90 would fail.
        var back = Mathx.ToEuler(Mathx.Euler(x, y, z));
        Near(new Vector3(x, y, z), back);
    }

    [Fact]
    public void MoveTowards_never_overshoots_and_reached_uses_the_tiny_squared_distance()
    {
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(3, 4, 0);
        // The distance from a to b is 5 (3, 4, 5 triangle), so a step of 1 covers a fifth of it:
        // (0.6, 0.8, 0).
        Near(new Vector3(0.6f, 0.8f, 0), Mathx.MoveTowards(a, b, 1f));
        // A step of 10 is longer than the 5 left, so the result is b itself, compared exactly.
        Assert.Equal(b, Mathx.MoveTowards(a, b, 10f));
        // Squared, the two gaps are 2.5e-11 and 4e-10; the limit for being equal must lie between
        // them.
        Assert.True(Mathx.Approximately(b, b + new Vector3(5e-6f, 0, 0)));
        Assert.False(Mathx.Approximately(b, b + new Vector3(2e-5f, 0, 0)));
        // -7 is -2 * 3 - 1, so the remainder is -1 with the sign of the dividend, not the 2 of a
        // floored modulo.
        Assert.Equal(-1f, Mathx.RemainderKeepingSign(-7f, 3f));
        // The arguments are y, then x: (1, 0) points straight up, which is 90 degrees.
        Assert.Equal(90f, Mathx.Atan2Deg(1, 0), 3);
    }
}

/// <summary>
/// Checks that the camera's conversions agree with one another and with a 1280 x 720 screen whose y
/// runs downwards.
/// </summary>
public class CameraTests
{
    [Theory]
    [InlineData(0.8f, 0.5f)]
    [InlineData(0.2f, 0.7f)]
    [InlineData(0.5f, 0.5f)]
    public void A_perspective_ray_through_a_viewport_point_projects_back_to_that_point(float x, float y)
    {
        // Regression: the view matrix once mirrored x against the rays, so 0.8 came back as 0.2.
        var host = TestHosts.New();
        host.Run(() =>
        {
            var cam = new GameObject("cam").AddComponent<Engine.Rendering.Camera>();
            cam.Orthographic = false;
            cam.Transform.Position = new Vector3(1, 2, -10);
            cam.Transform.Rotation = Mathx.Euler(20, 30, 0);
            var ray = cam.ViewportPointToRay(new Vector2(x, y));
            // Every point in front of the camera on this ray shares one viewport position, so the
            // distance of 7 is a free choice.
            var back = cam.WorldToViewportPoint(ray.GetPoint(7f));
            Assert.Equal(x, back.X, 3);
            Assert.Equal(y, back.Y, 3);
        });
    }

    [Fact]
    public void An_orthographic_camera_maps_screen_corners_to_the_edges_of_its_view()
    {
        var host = TestHosts.New();
        host.Run(() =>
        {
            var cam = new GameObject("cam").AddComponent<Engine.Rendering.Camera>();
            cam.OrthographicSize = 5f;
            cam.Transform.Position = new Vector3(10, 0, -10);
            var topLeft = cam.ScreenToWorldPoint(new Vector2(0, 0));
            // The size is half the view's height, so half the width is 5 * 1280 / 720 = 8.889 and
            // the left edge lies at 10 - 8.889 = 1.111.
            Assert.Equal(10f - 5f * 1280f / 720f, topLeft.X, 3);
            // Screen y 0 is the top edge, which is 5 above the camera's y of 0.
            Assert.Equal(5f, topLeft.Y, 3);
            var centre = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
            Assert.Equal(640f, centre.X, 2);
            Assert.Equal(360f, centre.Y, 2);
        });
    }
}
