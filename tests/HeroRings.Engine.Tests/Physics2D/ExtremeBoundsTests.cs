/*
 * Puts colliders with huge, infinite, NaN or degenerate placements into a headless world beside
 * ordinary ones and checks contacts, ray casts and area queries. Make builds each object with a
 * recorder; the recorders of a test write into one journal, and Triggers picks one object's
 * entries out of it. Three of the tests run their body on a pool thread under a time-out, because
 * an endless loop is one of the failures they look for.
 */
using System.Numerics;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Tests.Core;

namespace HeroRings.Engine.Tests.Physics2D;

/// <summary>
/// Objects placed, turned or scaled with values no match produces (a bad value from the network, a
/// division by zero). The world must go on: nothing loops for good, the others still meet, and no
/// query reports a hit that is not a number.
/// </summary>
public class ExtremeBoundsTests
{
    // A hang here used to be the fault: the time-out turns it into a failure instead of a stuck run.
    private const int HangGuardMs = 60_000;

    /// <summary>
    /// MeetsOrigin says whether the object should touch the two circles near the origin, and also
    /// whether the ray along the x axis should hit it. InEndlessOverlap says whether an area query
    /// of infinite radius should find it. They differ for a finite collider far out: the area query
    /// finds it, the ray does not.
    /// </summary>
    public sealed record Case(string Name, bool Box, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool MeetsOrigin, bool InEndlessOverlap)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The plain rotation, for the rows whose extreme value lies elsewhere.
    /// </summary>
    private static readonly Quaternion Turn = Quaternion.Identity;

    public static TheoryData<Case> Cases => new()
    {
        new("circle far out", false, new(1e10f, 0, 0), Turn, Vector3.One, false, true),
        new("box at the float limit", true, new(3e38f, -3e38f, 0), Turn, Vector3.One, false, true),
        new("circle at +infinity", false, new(float.PositiveInfinity, 0, 0), Turn, Vector3.One, false, false),
        new("box at -infinity", true, new(0, float.NegativeInfinity, 0), Turn, Vector3.One, false, false),
        new("circle at NaN", false, new(float.NaN, 0, 0), Turn, Vector3.One, false, false),
        new("box a billion long", true, new(0, 0.2f, 0), Turn, new(1e9f, 1, 1), true, true),
        new("circle of infinite size", false, Vector3.Zero, Turn, new(float.PositiveInfinity, 1, 1), false, false),
        new("box of NaN size", true, new(0.2f, 0, 0), Turn, new(float.NaN, 1, 1), false, false),
        new("box with a zero rotation", true, new(0.2f, 0, 0), default, Vector3.One, true, true),
        new("box with a NaN rotation", true, new(0.2f, 0, 0), new Quaternion(float.NaN, 0, 0, 1), Vector3.One, true, true),
    };

    /// <summary>
    /// Leaves radius and size at their defaults and sets only the position; rotation and scale are
    /// up to the caller, through the returned recorder's Transform, before the next step.
    /// </summary>
    private static Recorder Make(HeadlessHost host, string name, bool box, Vector3 position, List<string> journal) =>
        host.Run(() =>
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            if (box) go.AddComponent<BoxCollider2D>();
            else go.AddComponent<CircleCollider2D>();
            return go.AddComponent(new Recorder { Journal = journal, Label = name });
        });

    private static string[] Triggers(List<string> journal, string who) =>
        journal.Where(j => j.StartsWith(who + ".Trigger", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// A time-out can only end a test that is awaiting. The body therefore goes through Task.Run:
    /// run directly, a loop inside Step would block the test's own thread and the time-out could
    /// not take effect.
    /// </summary>
    [Theory(Timeout = HangGuardMs)]
    [MemberData(nameof(Cases))]
    public async Task A_collider_with_extreme_values_leaves_the_rest_of_the_world_working(Case c)
    {
        await Task.Run(() =>
        {
            var host = TestHosts.New(frame: 0.02f);
            var journal = new List<string>();
            Make(host, "a", false, Vector3.Zero, journal);
            Make(host, "b", false, new Vector3(0.3f, 0, 0), journal);
            var e = Make(host, "e", c.Box, c.Position, journal);
            // Set before the first step, so physics never sees this object with ordinary values
            // first.
            e.Transform.Rotation = c.Rotation;
            e.Transform.LocalScale = c.Scale;
            host.Step(10);

            // Filtered to b, because a also reports e in the cases where e reaches the origin.
            Assert.Equal(["a.Trigger(b)"], Triggers(journal, "a").Where(t => t.EndsWith("(b)", StringComparison.Ordinal)));
            Assert.Equal(c.MeetsOrigin ? ["e.Trigger(a)", "e.Trigger(b)"] : [], Triggers(journal, "e"));

            var physics = host.World.Physics2D;
            var hits = new RaycastHit2D[8];
            // The two circles have radius 0.5, so they are hit at 4.5 and 4.8. The circle at x =
            // 1e10 lies on this line too, yet its case expects no hit: an endless ray is held to a
            // finite reach.
            int n = physics.Raycast(new Vector2(-5, 0), Vector2.UnitX, float.PositiveInfinity, hits);
            var names = hits.Take(n).Select(h => h.Collider.Name).ToArray();
            Assert.All(hits.Take(n), h => Assert.True(float.IsFinite(h.Distance), $"{h.Collider.Name} hit at {h.Distance}"));
            Assert.Equal(hits.Take(n).Select(h => h.Distance).Order(), hits.Take(n).Select(h => h.Distance));
            Assert.Contains("a", names);
            Assert.Contains("b", names);
            Assert.Equal(c.MeetsOrigin, names.Contains("e"));

            var found = new Collider2D[8];
            n = physics.OverlapCircle(Vector2.Zero, float.PositiveInfinity, found);
            Assert.Equal(c.InEndlessOverlap, found.Take(n).Any(f => f.Name == "e"));
            // A query from a point that is not finite must find nothing, even with ordinary
            // colliders in the world.
            Assert.Equal(0, physics.OverlapCircle(new Vector2(float.NaN, 0), 1f, found));
            Assert.Equal(0, physics.Raycast(new Vector2(0, float.PositiveInfinity), Vector2.UnitX, 10f, hits));

            // Placed back among the others, it meets them like any collider.
            if (c.MeetsOrigin) return;
            e.Transform.Position = new Vector3(0, 0.2f, 0);
            e.Transform.Rotation = Quaternion.Identity;
            e.Transform.LocalScale = Vector3.One;
            host.Step(3);
            // The journal was not cleared, but the earlier check proved that e had reported
            // nothing, so these two entries come from the steps after the move.
            Assert.Equal(["e.Trigger(a)", "e.Trigger(b)"], Triggers(journal, "e"));
        });
    }

    [Fact(Timeout = HangGuardMs)]
    public async Task Colliders_far_out_still_meet_each_other_and_are_found_by_a_ray_cast_there()
    {
        await Task.Run(() =>
        {
            var host = TestHosts.New(frame: 0.02f);
            var journal = new List<string>();
            var far = new Vector3(1e10f, -1e10f, 0);
            // At this distance the 0.3 added for q is lost in rounding, so both get the same
            // position, while r stays at the origin and must take no part.
            Make(host, "p", false, far, journal);
            Make(host, "q", true, far + new Vector3(0, 0.3f, 0), journal);
            Make(host, "r", false, Vector3.Zero, journal);
            host.Step(5);
            // Out there floats are 1024 apart, so the two stand on one point: they overlap and meet.
            Assert.Equal(["p.Trigger(q)", "q.Trigger(p)"], journal.Where(j => j.Contains("Trigger")));

            var hits = new RaycastHit2D[4];
            // The start rounds to 10240 below the pair, and a length of 1e5 carries the ray well
            // past them.
            int n = host.World.Physics2D.Raycast(new Vector2(far.X, far.Y - 1e4f), Vector2.UnitY, 1e5f, hits);
            // Sorted by name, so the test does not depend on which of the two is hit first.
            Assert.Equal(["p", "q"], hits.Take(n).Select(h => h.Collider.Name).Order());
        });
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(58_000f)]
    [InlineData(900_000f)]
    public void A_ray_aimed_at_a_small_circle_far_away_hits_it_at_its_edge(float distance)
    {
        // Regression: the squared-distance form of the circle test lost every digit out there and missed.
        var host = TestHosts.New(frame: 0.02f);
        var at = Vector2.Normalize(new Vector2(0.6048161f, 0.7963652f)) * distance;
        // A default radius of 0.5 times a scale of 5 gives the 2.5 that is taken off the expected
        // distance below. The journal is a throwaway, as contacts do not matter here.
        Make(host, "far", false, new Vector3(at, 0), []).Transform.LocalScale = new Vector3(5f);
        host.Step();
        var hits = new RaycastHit2D[2];
        // The direction is passed unnormalised, as long as the whole way to the circle, while the
        // hit distance must still come back in world units.
        int n = host.World.Physics2D.Raycast(new Vector2(-19.6f, 3.2f), at - new Vector2(-19.6f, 3.2f), float.PositiveInfinity, hits);
        Assert.Equal(1, n);
        float expected = Vector2.Distance(new Vector2(-19.6f, 3.2f), at) - 2.5f;
        // The tolerance grows with distance, as float steps do: about 0.0011 at 100 and 0.901 at
        // 900,000.
        Assert.InRange(hits[0].Distance, expected - 1e-6f * distance - 1e-3f, expected + 1e-6f * distance + 1e-3f);
    }

    [Fact(Timeout = HangGuardMs)]
    public async Task A_collider_that_flies_to_infinity_and_back_is_filed_again()
    {
        await Task.Run(() =>
        {
            var host = TestHosts.New(frame: 0.02f);
            var journal = new List<string>();
            Make(host, "a", false, Vector3.Zero, journal);
            var m = Make(host, "m", false, new Vector3(3, 0, 0), journal);
            // Each stop is an absolute x, so the NaN does not carry over to the next one. The last
            // stop, 0.2, is the only one where m overlaps a.
            var path = new[] { 1e9f, 1e20f, float.PositiveInfinity, float.NaN, -1e12f, 0.2f };
            foreach (var x in path)
            {
                m.Transform.Position = new Vector3(x, 0, 0);
                host.Step(2);
            }
            // Covers the whole flight: no stop on the way may report a contact, and the return
            // must report it exactly once on each side.
            Assert.Equal(["a.Trigger(m)", "m.Trigger(a)"], journal.Where(j => j.Contains("Trigger")));
            var found = new Collider2D[4];
            Assert.Equal(2, host.World.Physics2D.OverlapCircle(Vector2.Zero, 1f, found));
        });
    }
}
