using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace HeroRings.Engine.Physics2D;

internal sealed class ColliderBody
{
    public Body Body = null!;
    public Fixture Fixture = null!;
    public int TransformVersion = -1;
    public Vector3 Scale;
    public bool NeedsRebuild;
}

/// <summary>
/// The world's 2D physics on Aether.Physics2D: every collider gets a dynamic, gravity-free,
/// never-sleeping sensor body placed from its transform before each step, because Aether reports
/// contacts only when one body of a pair is dynamic and awake. Contacts that begin inside the step
/// are delivered after it, when bodies may be changed again.
/// </summary>
public sealed class Physics2DWorld
{
    public const int AllLayers = ~0;

    private readonly World _world;
    private readonly AWorld _aether = new(AVector2.Zero);
    private readonly List<Collider2D> _colliders = new(256);
    private readonly List<Rigidbody2D> _bodies = new(64);
    private readonly List<(Collider2D A, Collider2D B)> _begins = new(64);
    private readonly string?[] _layerNames = new string?[32];
    private readonly int[] _collidesWith = new int[32];
    private readonly OnCollisionEventHandler _onCollision;
    private readonly RayCastReportFixtureDelegate _onRayHit;
    private readonly QueryReportFixtureDelegate _onQuery;
    private readonly List<RaycastHit2D> _rayHits = new(16);
    private readonly List<Collider2D> _queryHits = new(16);
    private int _rayMask;
    private AVector2 _rayFrom, _rayTo;
    private bool _anyRemoved;
    private bool _added;

    internal Physics2DWorld(World world)
    {
        _world = world;
        _onCollision = OnCollision;
        _onRayHit = OnRayHit;
        _onQuery = OnQuery;
        Array.Fill(_collidesWith, AllLayers);
        _layerNames[0] = "Default";
        _layerNames[1] = "TransparentFX";
        _layerNames[2] = "Ignore Raycast";
        _layerNames[4] = "Water";
        _layerNames[5] = "UI";
    }

    public int ColliderCount => _colliders.Count;

    // ---- layers ----

    public void DefineLayer(int layer, string name)
    {
        CheckLayer(layer);
        _layerNames[layer] = name;
    }

    /// <summary>The layer of that name, or -1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_layerNames, name);

    public string LayerToName(int layer) => (uint)layer < 32 ? _layerNames[layer] ?? "" : "";

    /// <summary>A mask of the named layers; an unknown name is an error line and adds nothing.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l < 0) _world.Log.Error($"Physics2D: no layer named \"{n}\"");
            else mask |= 1 << l;
        }
        return mask;
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore) { _collidesWith[a] &= ~(1 << b); _collidesWith[b] &= ~(1 << a); }
        else { _collidesWith[a] |= 1 << b; _collidesWith[b] |= 1 << a; }
        foreach (var c in _colliders) if (c.Body != null) ApplyFilter(c);
    }

    public bool LayersCollide(int a, int b) => (_collidesWith[a] & (1 << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    // ---- registration ----

    internal void Add(Collider2D c)
    {
        _colliders.Add(c);
        _added = true;
    }

    internal void Remove(Collider2D c)
    {
        if (c.Body != null)
        {
            _aether.Remove(c.Body.Body);
            c.Body = null;
        }
        _anyRemoved = true;
    }

    internal void AddBody(Rigidbody2D rb) => _bodies.Add(rb);
    internal void RemoveBody(Rigidbody2D rb) => _anyRemoved = true;

    internal void RefreshEnabled(Collider2D c)
    {
        if (c.Body != null) c.Body.Body.Enabled = c.IsLive;
    }

    internal void Rebuild(Collider2D c)
    {
        if (c.Body != null) c.Body.NeedsRebuild = true;
    }

    internal void OnLayerChanged(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Collider2D col && col.Body != null) ApplyFilter(col);
    }

    private void ApplyFilter(Collider2D c)
    {
        int layer = c.GameObject.Layer;
        c.Body!.Fixture.CollisionCategories = (Category)(1 << layer);
        c.Body.Fixture.CollidesWith = (Category)_collidesWith[layer];
    }

    // ---- stepping ----

    internal void Step(float dt)
    {
        if (_anyRemoved)
        {
            _anyRemoved = false;
            _colliders.RemoveAll(static c => c.IsDestroyed);
            _bodies.RemoveAll(static b => b.IsDestroyed);
        }

        SyncTransforms();

        // Bodies carry their object's colliders; a body without a collider moves its object directly.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.IsDestroyed || !rb.GameObject.ActiveInHierarchy) continue;
            var velocity = rb.BodyType == RigidbodyType2D.Static ? Vector2.Zero : rb.Velocity;
            bool hasCollider = false;
            var comps = rb.GameObject.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is Collider2D col && col.Body != null)
                {
                    col.Body.Body.LinearVelocity = new AVector2(velocity.X, velocity.Y);
                    hasCollider = true;
                }
            }
            if (!hasCollider && velocity != Vector2.Zero)
                rb.Transform.Position += new Vector3(velocity * dt, 0);
        }

        _begins.Clear();
        _aether.Step(dt);

        // Write moved bodies back to their objects.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.IsDestroyed || !rb.GameObject.ActiveInHierarchy || rb.Velocity == Vector2.Zero) continue;
            if (rb.BodyType == RigidbodyType2D.Static) continue;
            var comps = rb.GameObject.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Collider2D col || col.Body == null) continue;
                var p = col.Body.Body.Position;
                var t = rb.Transform;
                var before = t.Position;
                t.Position = new Vector3(p.X, p.Y, before.Z);
                col.Body.TransformVersion = t.Version;
                for (int j = k + 1; j < comps.Count; j++)
                    if (comps[j] is Collider2D other && other.Body != null) other.Body.TransformVersion = t.Version;
                break;
            }
        }

        for (int i = 0; i < _begins.Count; i++)
        {
            var (a, b) = _begins[i];
            // Something delivered earlier in this list may have hidden or removed either side.
            if (!a.IsLive || !b.IsLive) continue;
            _world.DeliverTrigger(a, b);
            if (!a.IsLive || !b.IsLive) continue;
            _world.DeliverTrigger(b, a);
        }
        _begins.Clear();
    }

    private void Sync(Collider2D c)
    {
        if (c.IsDestroyed) return;
        var t = c.Transform;
        if (c.Body == null)
        {
            CreateBody(c);
        }
        else if (c.Body.NeedsRebuild || (t.Version != c.Body.TransformVersion && t.LossyScale != c.Body.Scale))
        {
            _aether.Remove(c.Body.Body);
            CreateBody(c);
        }
        var cb = c.Body!;
        bool live = c.IsLive;
        if (cb.Body.Enabled != live) cb.Body.Enabled = live;
        if (t.Version != cb.TransformVersion)
        {
            var p = t.Position;
            float angle = Maths.Mathx.ToEuler(t.Rotation).Z * Maths.Mathx.Deg2Rad;
            cb.Body.SetTransform(new AVector2(p.X, p.Y), angle);
            cb.TransformVersion = t.Version;
        }
    }

    private void CreateBody(Collider2D c)
    {
        var t = c.Transform;
        var p = t.Position;
        var scale = t.LossyScale;
        float angle = Maths.Mathx.ToEuler(t.Rotation).Z * Maths.Mathx.Deg2Rad;
        var body = _aether.CreateBody(new AVector2(p.X, p.Y), angle, BodyType.Dynamic);
        body.IgnoreGravity = true;
        body.SleepingAllowed = false;
        body.FixedRotation = true;
        body.Tag = c;
        var offset = new AVector2(c.Offset.X * scale.X, c.Offset.Y * scale.Y);
        Fixture fixture = c switch
        {
            CircleCollider2D circle => body.CreateCircle(MathF.Max(circle.ScaledRadius, 0.001f), 1f, offset),
            BoxCollider2D box => body.CreateRectangle(
                MathF.Max(MathF.Abs(box.Size.X * scale.X), 0.001f),
                MathF.Max(MathF.Abs(box.Size.Y * scale.Y), 0.001f), 1f, offset),
            _ => throw new NotSupportedException($"{c.GetType().Name} is not a collider shape the engine knows"),
        };
        fixture.IsSensor = true;
        fixture.Tag = c;
        fixture.OnCollision += _onCollision;
        c.Body = new ColliderBody { Body = body, Fixture = fixture, TransformVersion = t.Version, Scale = scale };
        ApplyFilter(c);
        body.Enabled = c.IsLive;
    }

    private bool OnCollision(Fixture sender, Fixture other, Contact contact)
    {
        // Aether calls this on both fixtures' handlers; keep each pair once.
        if (contact.FixtureA != sender) return true;
        if (sender.Tag is not Collider2D a || other.Tag is not Collider2D b) return true;
        if (a.IsTrigger || b.IsTrigger) _begins.Add((a, b));
        return true;
    }

    // ---- queries ----

    /// <summary>
    /// Casts a ray and fills <paramref name="results"/> with the hits nearest first, up to its
    /// length; returns how many it holds. Disabled colliders and layers outside the mask are not hit.
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = AllLayers)
    {
        if (results.Length == 0) return 0;
        float len = direction.Length();
        if (len < 1e-12f || distance <= 0f || float.IsNaN(distance)) return 0;
        if (float.IsInfinity(distance)) distance = 1e6f;
        var dir = direction / len;
        _rayHits.Clear();
        _rayMask = layerMask;
        _rayFrom = new AVector2(origin.X, origin.Y);
        _rayTo = new AVector2(origin.X + dir.X * distance, origin.Y + dir.Y * distance);
        SyncAll();
        _aether.RayCast(_onRayHit, _rayFrom, _rayTo);
        // Insertion sort: few hits, and no allocation.
        for (int i = 1; i < _rayHits.Count; i++)
        {
            var h = _rayHits[i];
            int j = i - 1;
            while (j >= 0 && _rayHits[j].Fraction > h.Fraction) { _rayHits[j + 1] = _rayHits[j]; j--; }
            _rayHits[j + 1] = h;
        }
        int n = Math.Min(results.Length, _rayHits.Count);
        for (int i = 0; i < n; i++)
        {
            var h = _rayHits[i];
            h.Distance = h.Fraction * distance;
            results[i] = h;
        }
        return n;
    }

    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider2D c || !c.IsLive) return -1f;
        if ((_rayMask & (1 << c.GameObject.Layer)) == 0) return -1f;
        _rayHits.Add(new RaycastHit2D
        {
            Collider = c,
            Point = new Vector2(point.X, point.Y),
            Normal = new Vector2(normal.X, normal.Y),
            Fraction = fraction,
        });
        return 1f; // Keep going to collect every hit along the ray.
    }

    /// <summary>
    /// The live colliders within <paramref name="radius"/> of a point, nearest object first, optionally only
    /// those on objects with a tag; returns how many were written into <paramref name="results"/>.
    /// </summary>
    public int OverlapCircle(Vector2 point, float radius, Collider2D[] results, int layerMask = AllLayers, string? tag = null)
    {
        _queryHits.Clear();
        SyncAll();
        var aabb = new AABB(new AVector2(point.X - radius, point.Y - radius), new AVector2(point.X + radius, point.Y + radius));
        _aether.QueryAABB(_onQuery, ref aabb);
        int n = 0;
        // Keep the nearest ones: insertion into the caller's buffer by distance to the object.
        Span<float> dist = results.Length <= 64 ? stackalloc float[results.Length] : new float[results.Length];
        foreach (var c in _queryHits)
        {
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (tag != null && !c.CompareTag(tag)) continue;
            if (c.DistanceTo(point) > radius) continue;
            var pos = c.Transform.Position;
            float d = Vector2.DistanceSquared(point, new Vector2(pos.X, pos.Y));
            int at = n;
            while (at > 0 && dist[at - 1] > d) at--;
            if (at >= results.Length) continue;
            int last = Math.Min(n, results.Length - 1);
            for (int k = last; k > at; k--) { results[k] = results[k - 1]; dist[k] = dist[k - 1]; }
            results[at] = c;
            dist[at] = d;
            if (n < results.Length) n++;
        }
        return n;
    }

    private bool OnQuery(Fixture fixture)
    {
        if (fixture.Tag is Collider2D c && c.IsLive && !_queryHits.Contains(c)) _queryHits.Add(c);
        return true;
    }

    /// <summary>Places every body where its object is now.</summary>
    public void SyncTransforms()
    {
        _added = false;
        for (int i = 0; i < _colliders.Count; i++) Sync(_colliders[i]);
    }

    /// <summary>
    /// Queries see bodies as the last step placed them (syncing thousands of bodies per ray would
    /// cost more than the ray); colliders added since then are placed first so they can be hit.
    /// </summary>
    private void SyncAll()
    {
        if (_added) SyncTransforms();
    }
}
