/*
 * Covers trigger contacts, layer rules, ray casts, overlap queries and moving bodies. Circle
 * builds an object with a collider and a Recorder, so a contact shows up in the journal as
 * "a.Trigger(b)". Contacts are found while the host steps: a test moves or switches something,
 * steps, then counts the entries. Most hosts run at 0.02 s a frame, which gives one fixed step per
 * Step. Since both sides report, one new overlap means two entries.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Physics2D;

namespace HeroRings.Engine.Tests.Core;

public class PhysicsTests
{
    /// <summary>
    /// Two circles of the default radius overlap when their centres are less than 0.5 + 0.5 = 1
    /// apart. Without a journal the recorder gets a list of its own, so its entries stay out of the
    /// test's.
    /// </summary>
    private static Recorder Circle(HeadlessHost host, string name, Vector2 at, float radius = 0.5f, int layer = 0, List<string>? journal = null)
    {
        return host.Run(() =>
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.Position = new Vector3(at, 0);
            go.AddComponent(new CircleCollider2D { });
            go.GetComponent<CircleCollider2D>()!.Radius = radius;
            return go.AddComponent(new Recorder { Journal = journal ?? new List<string>(), Label = name });
        });
    }

    [Fact]
    public void A_trigger_contact_is_reported_once_per_new_overlap_to_both_objects()
    {
        var host = TestHosts.New(frame: 0.02f);
        var journal = new List<string>();
        var a = Circle(host, "a", new Vector2(0, 0), journal: journal);
        var b = Circle(host, "b", new Vector2(5, 0), journal: journal);
        host.Step(3);
        Assert.DoesNotContain(journal, j => j.Contains("Trigger"));

        b.Transform.Position = new Vector3(0.5f, 0, 0);
        host.Step(5);
        // The circles overlap through all five steps, yet each side reports once: a contact is
        // news when it begins, not while it lasts.
        Assert.Equal(new[] { "a.Trigger(b)", "b.Trigger(a)" }, journal.Where(j => j.Contains("Trigger")));

        // Apart and back again: a new overlap, a new report.
        b.Transform.Position = new Vector3(5, 0, 0);
        // The steps while apart are needed: contacts are worked out per step, so moving away and
        // back without one would go unnoticed.
        host.Step(3);
        b.Transform.Position = new Vector3(0.5f, 0, 0);
        host.Step(3);
        Assert.Equal(4, journal.Count(j => j.Contains("Trigger")));
    }

    [Fact]
    public void A_disabled_collider_never_reports_and_reports_again_when_re_enabled_while_overlapping()
    {
        var host = TestHosts.New(frame: 0.02f);
        var journal = new List<string>();
        var a = Circle(host, "a", new Vector2(0, 0), journal: journal);
        var b = Circle(host, "b", new Vector2(5, 0), journal: journal);
        var bCollider = b.GetComponent<CircleCollider2D>()!;
        host.Step();
        bCollider.Enabled = false;
        // The centres are 0.2 apart, well inside the reach of 1, so nothing but the disabled
        // collider keeps the journal empty.
        b.Transform.Position = new Vector3(0.2f, 0, 0);
        host.Step(5);
        Assert.DoesNotContain(journal, j => j.Contains("Trigger"));

        bCollider.Enabled = true;
        host.Step(2);
        // Nothing moved in between: switching the collider on counts as a new overlap and gives
        // one report per side.
        Assert.Equal(2, journal.Count(j => j.Contains("Trigger")));
    }

    [Fact]
    public void An_inactive_object_has_no_contacts()
    {
        var host = TestHosts.New(frame: 0.02f);
        var journal = new List<string>();
        Circle(host, "a", new Vector2(0, 0), journal: journal);
        var b = Circle(host, "b", new Vector2(0.3f, 0), journal: journal);
        // Switched off before the first step, so the pair, 0.3 apart, is not seen overlapping at
        // any time.
        b.GameObject.SetActive(false);
        host.Step(5);
        Assert.DoesNotContain(journal, j => j.Contains("Trigger"));
    }

    [Fact]
    public void The_layer_matrix_decides_which_layers_meet()
    {
        var host = TestHosts.New(frame: 0.02f);
        host.World.Physics2D.DefineLayer(8, "Hero");
        host.World.Physics2D.DefineLayer(9, "HeroMe");
        host.World.Physics2D.IgnoreLayerCollision(8, 9);
        var journal = new List<string>();
        Circle(host, "a", new Vector2(0, 0), layer: 8, journal: journal);
        var b = Circle(host, "b", new Vector2(0.3f, 0), layer: 9, journal: journal);
        host.Step(3);
        Assert.DoesNotContain(journal, j => j.Contains("Trigger"));
        // Layer 0 is not part of the ignored pair, so the overlap that was there all along now
        // counts as new, without any movement.
        b.GameObject.Layer = 0;
        host.Step(3);
        Assert.Equal(2, journal.Count(j => j.Contains("Trigger")));
    }

    [Fact]
    public void A_ray_cast_fills_a_two_entry_buffer_with_the_nearest_hits_of_the_masked_layers_only()
    {
        var host = TestHosts.New(frame: 0.02f);
        var physics = host.World.Physics2D;
        physics.DefineLayer(8, "Wall");
        int wall = 8;
        // Along +x: a wall at 2, a default-layer object at 3, walls at 5 and 7, a hidden wall at 1.
        var w2 = Circle(host, "w2", new Vector2(2, 0), 0.25f, wall);
        Circle(host, "d3", new Vector2(3, 0), 0.25f, 0);
        var w5 = Circle(host, "w5", new Vector2(5, 0), 0.25f, wall);
        Circle(host, "w7", new Vector2(7, 0), 0.25f, wall);
        var hidden = Circle(host, "w1", new Vector2(1, 0), 0.25f, wall);
        // The nearest wall on the ray is disabled; if the cast still saw it, w1 would take the
        // first place in the buffer.
        hidden.GetComponent<Collider2D>()!.Enabled = false;
        host.Step();

        var buffer = new RaycastHit2D[2];
        // The mask has one bit per layer, here 1 << 8 = 256. Three enabled walls lie within the
        // length of 10, but the buffer holds two, so w7 is dropped and the count is 2.
        int n = physics.Raycast(Vector2.Zero, Vector2.UnitX, 10f, buffer, 1 << wall);
        Assert.Equal(2, n);
        Assert.Equal("w2", buffer[0].Collider.Name);
        Assert.Equal("w5", buffer[1].Collider.Name);
        // Distance runs to the circle's edge, not its centre: 2 - 0.25 = 1.75.
        Assert.Equal(1.75f, buffer[0].Distance, 2);

        // A length of 2.5 reaches w2 at 1.75 but not w5, whose edge begins at 4.75.
        Assert.Equal(1, physics.Raycast(Vector2.Zero, Vector2.UnitX, 2.5f, buffer, 1 << wall));
        Assert.Equal(0, physics.Raycast(Vector2.Zero, -Vector2.UnitX, 10f, buffer, 1 << wall));
        // A zero direction names no line to follow and gives no hits, rather than an error.
        Assert.Equal(0, physics.Raycast(Vector2.Zero, Vector2.Zero, 10f, buffer));
    }

    [Fact]
    public void A_body_with_a_velocity_moves_its_object_and_meets_what_it_flies_into()
    {
        var host = TestHosts.New(frame: 0.02f);
        var journal = new List<string>();
        var shot = Circle(host, "shot", new Vector2(0, 0), 0.1f, journal: journal);
        host.Run(() => shot.GameObject.AddComponent(new Rigidbody2D { Velocity = new Vector2(10, 0) }));
        Circle(host, "target", new Vector2(3, 0), 0.5f, journal: journal);
        // 0.5 s at speed 10 is a path of 5, and the range below leaves room for a step of 0.2 more
        // or less. Ending beyond the target at 3 also shows that a contact does not stop the body.
        host.StepSeconds(0.5f);
        Assert.InRange(shot.Transform.Position.X, 4.5f, 5.2f);
        Assert.Contains("shot.Trigger(target)", journal);
    }

    [Fact]
    public void An_overlap_query_lists_nearest_first_and_can_filter_by_tag()
    {
        var host = TestHosts.New(frame: 0.02f);
        Circle(host, "far", new Vector2(4, 0)).Tag = "Player";
        Circle(host, "near", new Vector2(1, 0)).Tag = "Player";
        Circle(host, "box", new Vector2(0.5f, 0)).Tag = "Box";
        host.Step();
        // One slot more than there are results, so the checks below take the first n and leave out
        // the empty rest.
        var buffer = new Collider2D[4];
        int n = host.World.Physics2D.OverlapCircle(Vector2.Zero, 5f, buffer);
        // The objects were made far, near, box, so this order can come from the distances 0.5, 1
        // and 4 but not from creation.
        Assert.Equal(new[] { "box", "near", "far" }, buffer.Take(n).Select(c => c.Name));
        n = host.World.Physics2D.OverlapCircle(Vector2.Zero, 5f, buffer, tag: "Player");
        Assert.Equal(new[] { "near", "far" }, buffer.Take(n).Select(c => c.Name));
    }
}

/// <summary>
/// Guards the delivery of a contact to both objects when a callback changes the very colliders
/// involved.
/// </summary>
public class TriggerDeliveryTests
{
    private sealed class HideOnTouch : Behaviour
    {
        public int Heard;
        protected override void OnTriggerEnter2D(Collider2D other)
        {
            Heard++;
            // Whichever side is told first ends the overlap here, before the other side has had
            // its call.
            GetComponent<Collider2D>()!.Enabled = false;
        }
    }

    [Fact]
    public void Both_sides_hear_a_contact_even_when_the_first_hides_its_collider_in_the_callback()
    {
        // Regression: a crate that hid itself on the hit kept the shot from hearing of it.
        var host = TestHosts.New(frame: 0.02f);
        HideOnTouch first = null!, second = null!;
        host.Run(() =>
        {
            var a = new GameObject("a");
            a.AddComponent<CircleCollider2D>();
            first = a.AddComponent<HideOnTouch>();
            var b = new GameObject("b");
            b.Transform.Position = new System.Numerics.Vector3(0.3f, 0, 0);
            b.AddComponent<CircleCollider2D>();
            second = b.AddComponent<HideOnTouch>();
        });
        host.Step(3);
        // Both counts must be exactly 1: a 0 would mean that the first callback cut off the
        // second.
        Assert.Equal(1, first.Heard);
        Assert.Equal(1, second.Heard);
    }
}
