/*
 * Drives a physics world with seeded random changes and compares its answers with a slow, simple
 * model kept beside it. Run owns the host, the list of bodies and the model's own copy of the
 * layer matrix and of last step's contacts. Each Step applies changes, takes a snapshot of the
 * shapes, steps the host, checks the begun contacts against the snapshot, and then fires random
 * rays and area queries at the new state. Each check sorts its answers into those that must come,
 * those that may come and those that must not. The order inside Step matters, as contacts are
 * compared with the state the physics saw, and a failure names its seed and step.
 */
using System.Numerics;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Tests.Core;

namespace HeroRings.Engine.Tests.Physics2D;

/// <summary>
/// The grid, its fat margins, ray walk, exact tests and contact cache against brute force: random
/// circles and rotated boxes move, creep, jump far and back, hide, change layer, parent, size and
/// trigger flag, come and go; after every step the begun contacts, ray casts and area queries must
/// be what testing every collider against every other says. The brute force uses other algorithms
/// (edge crossings and point-in-polygon instead of separating axes), and a pair or hit that lies
/// within a hair of the boundary counts as either.
/// </summary>
public class GridComparisonTests
{
    /// <summary>
    /// Half-width of the band where either answer is accepted. Shapes are tested once shrunk and
    /// once grown by this, and query lengths and radii are shortened and lengthened by it too.
    /// </summary>
    private const float Hair = 1e-3f;
    /// <summary>
    /// Side of the square field, centred on the origin: places drawn on it run from -20 to 20 on
    /// both axes.
    /// </summary>
    private const float Area = 40f;
    private static readonly int[] Layers = [0, 8, 9, 10];

    private sealed class Body
    {
        /// <summary>
        /// Handed out in rising order and never reused within a run, so it can name a pair of
        /// bodies for good; the object's name is "o" followed by it.
        /// </summary>
        public required int Id;
        public required GameObject Go;
        public required Collider2D Collider;
        public required Recorder Recorder;
        public string Name => Go.Name;
    }

    /// <summary>A point or direction in doubles, so shapes far out keep their size in the brute force.</summary>
    private readonly record struct P(double X, double Y)
    {
        public static P From(Vector2 v) => new(v.X, v.Y);
        public static P operator +(P a, P b) => new(a.X + b.X, a.Y + b.Y);
        public static P operator -(P a, P b) => new(a.X - b.X, a.Y - b.Y);
        public static P operator *(P a, double k) => new(a.X * k, a.Y * k);
        public static double Dot(P a, P b) => a.X * b.X + a.Y * b.Y;
        public double Length => Math.Sqrt(Dot(this, this));
        public override string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###})");
    }

    /// <summary>A collider's shape as the brute force sees it.</summary>
    private readonly record struct Shape(bool Circle, P Center, double Radius, P AxisX, P AxisY, P Half)
    {
        /// <summary>
        /// A negative g shrinks. The sizes stop at zero, since a negative half size would turn the
        /// box inside out and make it grow again. The centre and the axes stay as they are.
        /// </summary>
        public Shape Grown(double g) => this with { Radius = Math.Max(0, Radius + g), Half = new P(Math.Max(0, Half.X + g), Math.Max(0, Half.Y + g)) };

        /// <summary>
        /// The corners go round the box, so corner i and corner (i + 1) % 4 always share an edge.
        /// The inside test and the edge loops rely on that order.
        /// </summary>
        public P[] Corners() =>
        [
            Center - AxisX * Half.X - AxisY * Half.Y,
            Center + AxisX * Half.X - AxisY * Half.Y,
            Center + AxisX * Half.X + AxisY * Half.Y,
            Center - AxisX * Half.X + AxisY * Half.Y,
        ];
    }

    /// <summary>
    /// Either marks a pair so close to the boundary that the engine's floats may rightly decide it
    /// one way or the other.
    /// </summary>
    private enum Touch { No, Yes, Either }

    private sealed class Run
    {
        private readonly int _seed;
        private readonly Random _rng;
        private readonly HeadlessHost _host;
        private readonly Physics2DWorld _physics;
        /// <summary>
        /// Every body's recorder writes here. Step empties it just before the host steps, so it
        /// then holds the reports of that one step.
        /// </summary>
        private readonly List<string> _journal = [];
        private readonly List<Body> _bodies = [];
        /// <summary>
        /// The model's copy of the layer matrix, kept symmetric. Whatever changes the world's
        /// matrix must change this too, or the expected contacts drift away from the real ones.
        /// </summary>
        private readonly bool[,] _meet = new bool[32, 32];
        /// <summary>
        /// The touching pairs of the previous step, keyed with the lower id first. A missing pair
        /// means it was not touching, and that is what makes a contact a new one.
        /// </summary>
        private readonly Dictionary<(int, int), Touch> _was = [];
        /// <summary>
        /// Bodies asked to go during this step. A set, because a body stays in the list until the
        /// step ends and can be picked for destruction twice.
        /// </summary>
        private readonly HashSet<Body> _going = [];
        private int _nextId;
        private int _step;

        /// <summary>
        /// Totals over the run, read at the end to prove that it had enough to check.
        /// </summary>
        public int Begins, RayHits, AreaHits, WideJumps;

        public Run(int seed)
        {
            _seed = seed;
            // The single source of chance in a run. One more draw, or one in another place,
            // changes everything that follows for the same seed.
            _rng = new Random(seed);
            _host = TestHosts.New(frame: 0.02f);
            _physics = _host.World.Physics2D;
            foreach (int l in Layers.Skip(1)) _physics.DefineLayer(l, "L" + l);
            // All pairs start out allowed, which has to agree with the state of a fresh world.
            for (int a = 0; a < 32; a++)
                for (int b = 0; b < 32; b++)
                    _meet[a, b] = true;
        }

        /// <summary>
        /// The cast to float can round a draw just below 1 up to 1, so hi itself can come out.
        /// </summary>
        private float Range(float lo, float hi) => lo + (float)_rng.NextDouble() * (hi - lo);
        private bool Chance(double p) => _rng.NextDouble() < p;
        private Vector3 SomewhereOnField() => new(Range(-Area / 2, Area / 2), Range(-Area / 2, Area / 2), 0);
        private static Quaternion TurnZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        /// <summary>
        /// One scale in five is negative, which mirrors the collider.
        /// </summary>
        private float AnyScale() => Range(0.5f, 2f) * (Chance(0.2) ? -1f : 1f);

        /// <summary>
        /// A huge body is always a box and drops its random rotation and position; layer, tag,
        /// scale, offset and trigger flag are drawn as for the others.
        /// </summary>
        public void Add(bool huge = false)
        {
            int id = _nextId++;
            var body = _host.Run(() =>
            {
                var go = new GameObject("o" + id) { Layer = Layers[_rng.Next(Layers.Length)], Tag = Chance(0.5) ? "A" : "B" };
                go.Transform.Position = SomewhereOnField();
                go.Transform.Rotation = TurnZ(Range(0, 360));
                go.Transform.LocalScale = new Vector3(Chance(0.7) ? 1f : AnyScale());
                Collider2D collider;
                if (!huge && Chance(0.5))
                {
                    var circle = go.AddComponent<CircleCollider2D>();
                    circle.Radius = Range(0.1f, 1.5f);
                    collider = circle;
                }
                else if (huge)
                {
                    // Over more cells than the grid files: it lives in the wide list, reaching onto the field's edge.
                    var box = go.AddComponent<BoxCollider2D>();
                    // At scale 1 the half size is 150, so with its centre at 162 the near face
                    // stands at 12, 8 units inside the field's edge at 20.
                    box.Size = new Vector2(300, 300);
                    go.Transform.Rotation = Quaternion.Identity;
                    go.Transform.Position = Chance(0.5) ? new Vector3(Chance(0.5) ? 162 : -162, 0, 0) : new Vector3(0, Chance(0.5) ? 162 : -162, 0);
                    collider = box;
                }
                else
                {
                    var box = go.AddComponent<BoxCollider2D>();
                    // Now and then a long wall over many cells.
                    box.Size = Chance(0.1) ? new Vector2(Range(10, 30), Range(0.3f, 1f)) : new Vector2(Range(0.2f, 3f), Range(0.2f, 3f));
                    collider = box;
                }
                if (Chance(0.2)) collider.Offset = new Vector2(Range(-1, 1), Range(-1, 1));
                collider.IsTrigger = Chance(0.8);
                var recorder = go.AddComponent(new Recorder { Journal = _journal, Label = go.Name });
                return new Body { Id = id, Go = go, Collider = collider, Recorder = recorder };
            });
            _bodies.Add(body);
        }

        /// <summary>
        /// Needs a list that is not empty; Step adds a body whenever fewer than 20 are left. Bodies
        /// already asked to go can still be picked.
        /// </summary>
        private Body Pick() => _bodies[_rng.Next(_bodies.Count)];

        /// <summary>
        /// The walk begins at t itself, so an object counts as being under itself.
        /// </summary>
        private static bool IsUnder(Transform t, Transform maybeAncestor)
        {
            for (var p = t; p != null; p = p.Parent)
                if (p == maybeAncestor) return true;
            return false;
        }

        /// <summary>One random change to one collider or its object, or to the layer matrix.</summary>
        private void Change()
        {
            var b = Pick();
            var t = b.Go.Transform;
            int what = _rng.Next(100);
            _host.Run(() =>
            {
                // The limits are cumulative and tried from the top, so each case's share is the
                // difference to the one before: the second takes 30 to 49, or 20 in 100, and
                // destruction gets the last 2.
                switch (what)
                {
                    case < 30: t.Position += new Vector3(Range(-0.12f, 0.12f), Range(-0.12f, 0.12f), 0); break; // creeps within its margin
                    case < 50: t.Position += new Vector3(Range(-3, 3), Range(-3, 3), 0); break;
                    case < 55: t.Position = SomewhereOnField(); break;
                    case < 58:
                        // Far away now and then (past the ray walk's budget, or past the kept cells), then home again.
                        float far = Chance(0.5) ? 2e7f : Range(300, 3e5f);
                        t.Position = Chance(0.7) ? new Vector3(Range(-1, 1) * far, Range(-1, 1) * far, 0) : SomewhereOnField();
                        WideJumps++;
                        break;
                    case < 66: t.Rotation = TurnZ(Range(0, 360)); break;
                    case < 69: t.LocalScale = new Vector3(AnyScale()); break;
                    case < 75: b.Collider.Enabled = !b.Collider.Enabled; break;
                    case < 80: b.Go.SetActive(!b.Go.ActiveSelf); break;
                    case < 85: b.Go.Layer = Layers[_rng.Next(Layers.Length)]; break;
                    case < 90:
                        {
                            var other = Pick();
                            // A pick that is the body itself or one of its descendants would close
                            // a loop in the hierarchy, so the body goes to the top level instead.
                            var parent = Chance(0.3) || IsUnder(other.Go.Transform, t) ? null : other.Go.Transform;
                            t.SetParent(parent, keepWorldPlacement: Chance(0.7));
                            break;
                        }
                    case < 92: b.Collider.IsTrigger = !b.Collider.IsTrigger; break;
                    case < 94: b.Collider.Offset = Chance(0.5) ? Vector2.Zero : new Vector2(Range(-1, 1), Range(-1, 1)); break;
                    case < 96:
                        if (b.Collider is CircleCollider2D c) c.Radius = Range(0.1f, 1.5f);
                        else ((BoxCollider2D)b.Collider).Size = new Vector2(Range(0.2f, 3f), Range(0.2f, 3f));
                        break;
                    case < 98:
                        {
                            int la = Layers[_rng.Next(Layers.Length)], lb = Layers[_rng.Next(Layers.Length)];
                            bool meet = !_meet[la, lb];
                            // The engine takes an "ignore" flag and the model stores "meet", hence
                            // the negation. Both directions are written below, and the two layers
                            // may be the same one.
                            _physics.IgnoreLayerCollision(la, lb, !meet);
                            _meet[la, lb] = _meet[lb, la] = meet;
                            break;
                        }
                    default:
                        _host.World.Destroy(b.Go);
                        // The body stays in the list for now, since it still takes part in the
                        // coming step; Step checks afterwards that it is gone.
                        _going.Add(b);
                        break;
                }
            });
        }

        public void Step()
        {
            _step++;
            // The upper bound is exclusive, so there are 1 to 11 changes, and the same body may
            // get several.
            int changes = _rng.Next(1, 12);
            for (int i = 0; i < changes; i++) Change();
            if (Chance(0.05) || _bodies.Count < 20) Add(huge: Chance(0.1));
            _journal.Clear();
            // Nothing moves during the step, so the brute force sees what the step's physics sees;
            // objects asked to go are still there then and go at the end of the step.
            var before = Snapshot();
            _host.Step();
            // Must come before the destroyed bodies are removed, because a failure message looks
            // its bodies up by name in the list.
            CheckBegins(before);
            foreach (var b in _going) Assert.True(b.Go.IsDestroyed, $"{b.Name} was asked to go and is still there");
            _going.Clear();
            // Goes by the destroyed flag and not by the set above, so no destroyed object stays in
            // the list, whatever took it away. The ray and area checks below read the live
            // objects.
            _bodies.RemoveAll(b => b.Go.IsDestroyed);
            for (int i = 0; i < 4; i++) CheckRay();
            for (int i = 0; i < 3; i++) CheckArea();
        }

        private string Where => $"seed {_seed}, step {_step}";

        /// <summary>
        /// Asks for the whole hierarchy, so a body under a hidden parent is out too.
        /// </summary>
        private static bool Live(Body b) => b.Collider.Enabled && b.Go.ActiveInHierarchy;

        /// <summary>
        /// Works the shape out from the transform and the collider's own settings, without asking
        /// the physics world for anything. Scales in this run are uniform, so a turned child under
        /// a scaled parent stays a rectangle; a non-uniform scale could shear it, which this shape
        /// cannot express.
        /// </summary>
        private static Shape ShapeOf(Body b)
        {
            var t = b.Go.Transform;
            var offset = b.Collider.Offset;
            var c3 = offset == Vector2.Zero ? t.Position : t.TransformPoint(new Vector3(offset, 0));
            var right = Vector3.Transform(Vector3.UnitX, t.Rotation);
            var ax = P.From(Vector2.Normalize(new Vector2(right.X, right.Y)));
            // A quarter turn of the first axis, so the two are exactly perpendicular whatever
            // rounding the first one carries.
            var ay = new P(-ax.Y, ax.X);
            // Signs are dropped below, since a circle or a box mirrored about its centre covers
            // the same ground: radius 1.5 at scale -2 gives 3, and so does the half width of a box
            // of size 3.
            var s = t.LossyScale;
            var center = new P(c3.X, c3.Y);
            if (b.Collider is CircleCollider2D circle)
                return new Shape(true, center, circle.Radius * Math.Max(Math.Abs(s.X), Math.Abs(s.Y)), ax, ay, default);
            var size = ((BoxCollider2D)b.Collider).Size;
            return new Shape(false, center, 0, ax, ay, new P(Math.Abs(size.X * s.X) * 0.5, Math.Abs(size.Y * s.Y) * 0.5));
        }

        // ---- brute force geometry ----

        private static double Cross(P a, P b) => a.X * b.Y - a.Y * b.X;

        /// <summary>
        /// The point is inside when it lies on the same side of every edge, so either winding
        /// works, but the polygon must be convex and have some area. A product of 0 counts for
        /// neither side, which puts points on the border inside.
        /// </summary>
        private static bool Inside(P p, P[] poly)
        {
            bool anyNeg = false, anyPos = false;
            for (int i = 0; i < poly.Length; i++)
            {
                double c = Cross(poly[(i + 1) % poly.Length] - poly[i], p - poly[i]);
                if (c < 0) anyNeg = true;
                if (c > 0) anyPos = true;
            }
            return !(anyNeg && anyPos);
        }

        private static double SegmentDistance(P p, P a, P b)
        {
            var ab = b - a;
            double len2 = P.Dot(ab, ab);
            // Held to the segment's ends. For p = (5, 4) and a segment from (0, 0) to (2, 0), the
            // raw value 2.5 becomes 1, the nearest point is (2, 0) and the distance 5. A segment
            // of no length is treated as its start point.
            double u = len2 == 0 ? 0 : Math.Clamp(P.Dot(p - a, ab) / len2, 0, 1);
            return (p - (a + ab * u)).Length;
        }

        /// <summary>
        /// Zero anywhere in the shape or on its border; outside a box it is the shortest way to one
        /// of the four edges.
        /// </summary>
        private static double DistanceTo(Shape s, P p)
        {
            if (s.Circle) return Math.Max(0, (p - s.Center).Length - s.Radius);
            var poly = s.Corners();
            if (Inside(p, poly)) return 0;
            double best = double.MaxValue;
            for (int i = 0; i < 4; i++) best = Math.Min(best, SegmentDistance(p, poly[i], poly[(i + 1) % 4]));
            return best;
        }

        /// <summary>Where segment p→p+r meets segment q→q+s, as a fraction of the first; null if it does not.</summary>
        private static double? Crossing(P p, P r, P q, P s)
        {
            // With p = (0, 0), r = (4, 0), q = (3, -1) and s = (0, 2), d is 8, t = 6 / 8 = 0.75
            // and u = 4 / 8 = 0.5, so they meet at x = 3. Parallel segments give null even when
            // they lie on one line; callers rely on the box's other edges or on the inside test
            // for those.
            double d = Cross(r, s);
            if (Math.Abs(d) < 1e-18) return null;
            double t = Cross(q - p, s) / d, u = Cross(q - p, r) / d;
            return t is >= 0 and <= 1 && u is >= 0 and <= 1 ? t : null;
        }

        /// <summary>
        /// Circles need real depth while boxes count mere contact. The difference does not matter,
        /// because Touching asks with shrunk and with grown shapes and takes a change of answer as
        /// undecided.
        /// </summary>
        private static bool Overlap(Shape a, Shape b)
        {
            if (a.Circle && b.Circle) return (a.Center - b.Center).Length < a.Radius + b.Radius;
            if (a.Circle) return DistanceTo(b, a.Center) < a.Radius;
            if (b.Circle) return DistanceTo(a, b.Center) < b.Radius;
            var pa = a.Corners();
            var pb = b.Corners();
            if (pa.Any(p => Inside(p, pb)) || pb.Any(p => Inside(p, pa))) return true;
            // Two boxes can cross like a plus sign with no corner of one inside the other, so the
            // edges are tested against each other too.
            for (int i = 0; i < 4; i++)
                for (int k = 0; k < 4; k++)
                    if (Crossing(pa[i], pa[(i + 1) % 4] - pa[i], pb[k], pb[(k + 1) % 4] - pb[k]) != null) return true;
            return false;
        }

        private static Touch Touching(Shape a, Shape b)
        {
            // For two circles of radius 1 this gives Yes below a centre distance of 1.998, Either
            // from there to just under 2.002, and No beyond.
            if (Overlap(a.Grown(-Hair), b.Grown(-Hair))) return Touch.Yes;
            return Overlap(a.Grown(Hair), b.Grown(Hair)) ? Touch.Either : Touch.No;
        }

        /// <summary>How far along the ray the shape is first met (0 when the ray starts inside), or null.</summary>
        private static double? RayHit(Shape s, P from, P dir, double length)
        {
            if (s.Circle)
            {
                var m = from - s.Center;
                if (m.Length <= s.Radius) return 0;
                // Solves for the ray's distance to the circle; dir must have length 1, as the
                // squared term's factor is left out. From (-5, 0) along x at a circle of radius
                // 0.5 round the origin, bq is -5, cq 24.75 and disc 0.25, so the near hit is at 5
                // - 0.5 = 4.5.
                double bq = P.Dot(m, dir), cq = P.Dot(m, m) - s.Radius * s.Radius, disc = bq * bq - cq;
                if (disc < 0) return null;
                double t = -bq - Math.Sqrt(disc);
                // A negative value means the circle lies behind the start.
                return t >= 0 && t <= length ? t : null;
            }
            var poly = s.Corners();
            if (Inside(from, poly)) return 0;
            double? best = null;
            // The ray is treated as a segment of the given length, so a crossing's fraction times
            // that length is its distance; the nearest of the edges wins.
            for (int i = 0; i < 4; i++)
                if (Crossing(from, dir * length, poly[i], poly[(i + 1) % 4] - poly[i]) is { } f && (best == null || f * length < best))
                    best = f * length;
            return best;
        }

        // ---- checks ----

        private sealed record Seen(Body Body, Shape Shape, int Layer, bool Trigger, string Name);

        /// <summary>
        /// The list is filled at once. Left lazy, the query would read the objects only after the
        /// step, when some of them are destroyed.
        /// </summary>
        private List<Seen> Snapshot() =>
            _bodies.Where(Live).Select(b => new Seen(b, ShapeOf(b), b.Go.Layer, b.Collider.IsTrigger, b.Name)).ToList();

        private void CheckBegins(List<Seen> live)
        {
            var expected = new HashSet<string>();
            var either = new HashSet<string>();
            var now = new Dictionary<(int, int), Touch>();
            for (int i = 0; i < live.Count; i++)
                for (int k = i + 1; k < live.Count; k++)
                {
                    // The lower id goes first, so a pair has the same key in every step.
                    var (a, b) = live[i].Body.Id < live[k].Body.Id ? (live[i], live[k]) : (live[k], live[i]);
                    // A forbidden pair is not remembered either, so if its layers are allowed
                    // again while it overlaps, that counts as a new contact.
                    if (!_meet[a.Layer, b.Layer]) continue;
                    var touch = Touching(a.Shape, b.Shape);
                    if (touch == Touch.No) continue;
                    var key = (a.Body.Id, b.Body.Id);
                    // Stored before the trigger flags are looked at. A pair that already touched
                    // as two solids is therefore not expected to report a trigger when one of them
                    // becomes a trigger later.
                    now[key] = touch;
                    var was = _was.GetValueOrDefault(key, Touch.No);
                    if (!a.Trigger && !b.Trigger) continue;
                    string[] both = [$"{a.Name}.Trigger({b.Name})", $"{b.Name}.Trigger({a.Name})"];
                    // Clearly touching after clearly apart must be reported. If either step was
                    // undecided, the report may have come then or may come now, so it is allowed
                    // but not demanded. Touching in both steps must stay silent.
                    if (touch == Touch.Yes && was == Touch.No) expected.UnionWith(both);
                    else if (touch == Touch.Either || was == Touch.Either) either.UnionWith(both);
                }
            // Replaced as a whole, so a pair that parted, was hidden or lost a body is forgotten
            // and begins anew if it meets again.
            _was.Clear();
            foreach (var (key, touch) in now) _was[key] = touch;

            var heard = _journal.Where(j => j.Contains(".Trigger(")).ToList();
            Assert.True(heard.Count == heard.Distinct().Count(), $"{Where}: a contact reported twice: {string.Join(", ", heard)}");
            var missing = expected.Except(heard).ToList();
            var extra = heard.Except(expected).Except(either).ToList();
            // For the message, an entry such as "o3.Trigger(o7)" is split at the dots and
            // brackets, and the parts that start with "o" name the bodies to describe.
            Assert.True(missing.Count == 0 && extra.Count == 0,
                $"{Where}: begun contacts differ from brute force; missing {string.Join(", ", missing)}; not expected {string.Join(", ", extra)}\n"
                + string.Join("\n", missing.Concat(extra).SelectMany(j => j.Split('.', '(', ')')).Where(x => x.StartsWith('o')).Distinct().Select(Describe)));
            Begins += heard.Count;
        }

        /// <summary>
        /// Besides the model's view of the body, the text says whether the world's own area query
        /// finds it at its centre, which helps to tell a lost collider from a wrong shape test.
        /// </summary>
        private string Describe(string name)
        {
            var b = _bodies.Single(x => x.Name == name);
            var s = ShapeOf(b);
            var found = new Collider2D[256];
            int n = _physics.OverlapCircle(new Vector2((float)s.Center.X, (float)s.Center.Y), 0.01f, found);
            return $"{name}: {b.Collider.GetType().Name} at {s.Center} r {s.Radius} half {s.Half} axis {s.AxisX} layer {b.Go.Layer} parent {b.Go.Transform.Parent?.GameObject.Name ?? "-"} trigger {b.Collider.IsTrigger}; "
                + $"an area query at its centre finds it: {found.Take(n).Contains(b.Collider)}";
        }

        /// <summary>
        /// Half the masks hold all layers; the others take each of the run's layers by the toss of
        /// a coin. Layers 0 and 9 give 1 | 512 = 513. The mask can come out as 0, and then nothing
        /// may be found.
        /// </summary>
        private int RandomMask() => Chance(0.5) ? Physics2DWorld.AllLayers : Layers.Where(_ => Chance(0.5)).Aggregate(0, (m, l) => m | (1 << l));

        private void CheckRay()
        {
            var from = new Vector2(Range(-Area / 2, Area / 2), Range(-Area / 2, Area / 2));
            float angle = Range(0, MathF.Tau);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // A third of the rays aim at a collider, wherever it is.
            if (Chance(0.33) && _bodies.Count > 0)
            {
                var target = ShapeOf(Pick()).Center;
                var to = new Vector2((float)(target.X - from.X), (float)(target.Y - from.Y));
                // A target almost on the ray's start gives no usable direction, so the random one
                // stays.
                if (to.Length() > 1e-3f) dir = Vector2.Normalize(to);
            }
            // Short and long rays, and now and then one with no end.
            float length = Chance(0.1) ? float.PositiveInfinity : Chance(0.5) ? Range(0.5f, 8f) : Range(8f, 60f);
            int mask = RandomMask();
            // Has to have room for every hit, since one that is cut off would be counted as
            // missing.
            var buffer = new RaycastHit2D[64];
            // Any length of direction will do.
            var along = dir * Range(0.1f, 5f);
            int n = _physics.Raycast(from, along, length, buffer, mask);
            var got = buffer.Take(n).ToList();
            // An endless ray is expected to end at a million units, and the fraction of each hit
            // is measured against the same number.
            float reach = float.IsInfinity(length) ? 1e6f : length;

            var sure = new Dictionary<string, double>();
            var maybe = new HashSet<string>();
            // A float unit vector is a little off unit length, which far out moves a grazing hit by units.
            var (pf, pd) = (P.From(from), P.From(dir) * (1 / P.From(dir).Length));
            foreach (var b in _bodies.Where(Live))
            {
                if ((mask & (1 << b.Go.Layer)) == 0) continue;
                var s = ShapeOf(b);
                // A hit is certain if even the shrunk shape is met by a slightly shortened ray,
                // and allowed if only the grown shape is met by a slightly longer one.
                var inner = RayHit(s.Grown(-Hair), pf, pd, reach - Hair);
                var outer = RayHit(s.Grown(Hair), pf, pd, reach + Hair);
                // The expected distance comes from the shape at its true size; the shrunk shape's
                // distance stands in if rounding makes the true one miss.
                if (inner is { } d) sure[b.Name] = RayHit(s, pf, pd, reach + Hair) ?? d;
                else if (outer != null) maybe.Add(b.Name);
            }
            var names = got.Select(h => h.Collider.Name).ToList();
            Assert.True(names.Count == names.Distinct().Count(), $"{Where}: a collider hit twice by one ray");
            var missing = sure.Keys.Except(names).ToList();
            var extra = names.Except(sure.Keys).Except(maybe).ToList();
            Assert.True(missing.Count == 0 && extra.Count == 0,
                $"{Where}: ray from {from} along {dir} for {length} mask {mask:x}: missing {string.Join(", ", missing)}; not expected {string.Join(", ", extra)}\n"
                + string.Join("\n", missing.Concat(extra).Select(Describe)));
            for (int i = 0; i < got.Count; i++)
            {
                var h = got[i];
                if (i > 0) Assert.True(got[i - 1].Distance <= h.Distance, $"{Where}: ray hits out of order");
                // Hits that were merely allowed have no expected distance, so for them only the
                // order and the fraction are checked. For a sure hit at 300,000 the tolerance is
                // 0.302.
                if (sure.TryGetValue(h.Collider.Name, out double d))
                    // Floats out there are coarse: a millionth of the distance is within their step.
                    Assert.True(Math.Abs(d - h.Distance) <= 2 * Hair + 1e-6 * d, $"{Where}: {h.Collider.Name} hit at {h.Distance}, brute force says {d}");
                Assert.Equal(h.Distance / reach, h.Fraction, 3);
            }
            // A short buffer holds the nearest of the same hits.
            var two = new RaycastHit2D[2];
            int m = _physics.Raycast(from, along, length, two, mask);
            Assert.Equal(Math.Min(2, n), m);
            // Compares distances and not colliders, because of two hits at the same distance
            // either may come first.
            for (int i = 0; i < m; i++) Assert.True(MathF.Abs(got[i].Distance - two[i].Distance) <= Hair, $"{Where}: a short buffer's hit {i} differs: {string.Join(", ", two.Take(m).Select(h => $"{h.Collider.Name}@{h.Distance}"))} against {string.Join(", ", got.Select(h => $"{h.Collider.Name}@{h.Distance}"))}");
            RayHits += n;
        }

        private void CheckArea()
        {
            var point = new Vector2(Range(-Area / 2, Area / 2), Range(-Area / 2, Area / 2));
            // One query in twenty has an infinite radius, for which every live body that passes
            // the mask and the tag must be found.
            float radius = Chance(0.05) ? float.PositiveInfinity : Range(0f, 6f);
            int mask = RandomMask();
            string? tag = Chance(0.3) ? "A" : null;
            var buffer = new Collider2D[256];
            int n = _physics.OverlapCircle(point, radius, buffer, mask, tag);
            var got = buffer.Take(n).ToList();

            var sure = new HashSet<string>();
            var maybe = new HashSet<string>();
            foreach (var b in _bodies.Where(Live))
            {
                if ((mask & (1 << b.Go.Layer)) == 0 || (tag != null && !b.Go.CompareTag(tag))) continue;
                var s = ShapeOf(b);
                // Both the shape and the radius give way by a hair, so the undecided band is two
                // hairs wide on each side of the true edge.
                if (DistanceTo(s.Grown(-Hair), P.From(point)) <= radius - Hair) sure.Add(b.Name);
                else if (DistanceTo(s.Grown(Hair), P.From(point)) <= radius + Hair) maybe.Add(b.Name);
            }
            var names = got.Select(c => c.Name).ToList();
            var missing = sure.Except(names).ToList();
            var extra = names.Except(sure).Except(maybe).ToList();
            Assert.True(missing.Count == 0 && extra.Count == 0 && names.Count == names.Distinct().Count(),
                $"{Where}: area at {point} radius {radius} mask {mask:x} tag {tag}: missing {string.Join(", ", missing)}; not expected {string.Join(", ", extra)}");
            // Nearest object first, by where the objects stand.
            var distances = got.Select(c => Vector2.DistanceSquared(point, new Vector2(c.Transform.Position.X, c.Transform.Position.Y))).ToList();
            // Equal distances may come in any order. The distance runs to the object's position,
            // so an offset collider can be the nearer one and still come later.
            for (int i = 1; i < distances.Count; i++)
                Assert.True(distances[i - 1] <= distances[i], $"{Where}: area results out of order");
            AreaHits += n;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(20261225)]
    public void Contacts_ray_casts_and_area_queries_match_brute_force_over_random_steps(int seed)
    {
        var run = new Run(seed);
        // Starts with 60 bodies, two of them huge: the first and the thirty-first.
        for (int i = 0; i < 60; i++) run.Add(huge: i % 30 == 0);
        for (int step = 0; step < 300; step++) run.Step();

        // The run must have exercised what it checks, or a broken generator would pass.
        Assert.True(run.Begins > 50, $"only {run.Begins} begun contacts");
        Assert.True(run.RayHits > 100, $"only {run.RayHits} ray hits");
        Assert.True(run.AreaHits > 100, $"only {run.AreaHits} area hits");
        Assert.True(run.WideJumps > 5, $"only {run.WideJumps} jumps far out");
    }
}
