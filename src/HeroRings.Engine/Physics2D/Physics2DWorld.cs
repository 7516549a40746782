using System.Numerics;

namespace HeroRings.Engine.Physics2D;

/// <summary>A collider's place in the broadphase tree and its current world shape.</summary>
internal sealed class ColliderProxy
{
    public int Id;
    public int TransformVersion = -1;
    public bool NeedsRebuild = true;
    public WorldShape Shape;
    public Vector2 Min, Max;       // tight bounds of the shape
    public Vector2 FatMin, FatMax; // what the grid holds: the bounds plus a margin
    public bool InGrid;
    public bool InWide;            // filed in the grid's wide list, not in cells
    public bool Nowhere;           // its shape holds a value that is not a number: in no query, no contact
    public int CellMinX, CellMinY, CellMaxX, CellMaxY;
    public int QueryStamp;

    public static bool FatOverlap(ColliderProxy a, ColliderProxy b) =>
        a.FatMin.X <= b.FatMax.X && b.FatMin.X <= a.FatMax.X && a.FatMin.Y <= b.FatMax.Y && b.FatMin.Y <= a.FatMax.Y;

    public bool FatContainsTight =>
        Min.X >= FatMin.X && Min.Y >= FatMin.Y && Max.X <= FatMax.X && Max.Y <= FatMax.Y;
}

internal sealed class Contact
{
    public Collider2D A = null!;
    public Collider2D B = null!;
    public long Key;
    public bool Touching;
}

/// <summary>
/// The world's 2D physics: every collider is a sensor (nothing pushes anything). A uniform grid
/// finds candidate pairs, ray and area candidates; exact overlap of circles and rotated boxes
/// follows. Bodies with a velocity move their objects each step. A contact that begins
/// between two live colliders (one of them a trigger, their layers meeting) is delivered after the
/// step to the behaviours of both objects, once per new overlap.
/// </summary>
/// <remarks>
/// Aether.Physics2D was tried first: its world step cost about 4 ms for 5,000 awake sensor bodies
/// (island solving that sensors do not need), and its AABB tree 5-9 µs per re-inserted proxy, so
/// objects moving alike made 10-20 ms spikes. The grid does the same finding in a fraction.
/// </remarks>
public sealed class Physics2DWorld
{
    public const int AllLayers = ~0;

    /// <summary>How far (world units) a shape may move before its pairs are looked for again.</summary>
    private const float FatMargin = 0.25f;


    private readonly World _world;
    private readonly SpatialGrid _grid = new();
    private readonly List<Collider2D> _colliders = new(256);
    private readonly List<Rigidbody2D> _bodies = new(64);
    private readonly List<Contact> _contacts = new(256);
    private readonly HashSet<long> _contactKeys = new();
    private readonly Stack<Contact> _contactPool = new();
    private readonly List<Collider2D> _moved = new(256);
    private readonly List<Collider2D> _candidates = new(32);
    private readonly List<(Collider2D A, Collider2D B)> _begins = new(64);
    private readonly string?[] _layerNames = new string?[32];
    private readonly int[] _collidesWith = new int[32];
    private readonly List<RaycastHit2D> _rayHits = new(16);
    private int _nextId;
    private bool _anyRemoved;
    private bool _added;

    internal Physics2DWorld(World world)
    {
        _world = world;
        Array.Fill(_collidesWith, AllLayers);
        _layerNames[0] = "Default";
        _layerNames[1] = "TransparentFX";
        _layerNames[2] = "Ignore Raycast";
        _layerNames[4] = "Water";
        _layerNames[5] = "UI";
    }

    public int ColliderCount => _colliders.Count;

    /// <summary>Pairs whose bounds are near each other, touching or not.</summary>
    public int ContactCount => _contacts.Count;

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
        // Pairs may now meet that the tree had no reason to look at again.
        foreach (var c in _colliders) if (c.Proxy.InGrid) _moved.Add(c);
    }

    public bool LayersCollide(int a, int b) => (_collidesWith[a] & (1 << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    // ---- registration ----

    internal void Add(Collider2D c)
    {
        c.Proxy.Id = _nextId++;
        _colliders.Add(c);
        _added = true;
    }

    internal void Remove(Collider2D c)
    {
        RemoveProxy(c);
        _anyRemoved = true;
    }

    internal void AddBody(Rigidbody2D rb) => _bodies.Add(rb);
    internal void RemoveBody(Rigidbody2D rb) => _anyRemoved = true;

    internal void RefreshEnabled(Collider2D c) => _added = true;

    internal void Rebuild(Collider2D c)
    {
        c.Proxy.NeedsRebuild = true;
        _added = true;
    }

    internal void OnLayerChanged(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.Proxy.InGrid) _moved.Add(c);
    }

    // ---- stepping ----

    internal void Step(float dt)
    {
        if (_anyRemoved)
        {
            _anyRemoved = false;
            EngineLists.RemoveDestroyed(_colliders);
            EngineLists.RemoveDestroyed(_bodies);
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.IsDestroyed || rb.BodyType == RigidbodyType2D.Static || rb.Velocity == Vector2.Zero) continue;
            if (!rb.GameObject.ActiveInHierarchy) continue;
            rb.Transform.Position += new Vector3(rb.Velocity * dt, 0);
        }

        SyncTransforms();
        FindNewPairs();
        UpdateContacts();

        for (int i = 0; i < _begins.Count; i++)
        {
            var (a, b) = _begins[i];
            // A pair that an earlier report hid or removed is dropped, but both sides of one
            // contact always hear of it, whatever the first side does in its callback.
            if (!a.IsLive || !b.IsLive) continue;
            _world.DeliverTrigger(a, b);
            _world.DeliverTrigger(b, a);
        }
        _begins.Clear();
    }

    /// <summary>Places every collider's shape where its object is now.</summary>
    public void SyncTransforms()
    {
        _added = false;
        for (int i = 0; i < _colliders.Count; i++) Sync(_colliders[i]);
    }

    private void Sync(Collider2D c)
    {
        if (c.IsDestroyed) return;
        var p = c.Proxy;
        if (!c.IsLive)
        {
            RemoveProxy(c);
            return;
        }
        var t = c.Transform;
        if ((p.InGrid || p.Nowhere) && t.Version == p.TransformVersion && !p.NeedsRebuild) return;
        p.Shape = c.ComputeShape();
        p.TransformVersion = t.Version;
        p.NeedsRebuild = false;
        (p.Min, p.Max) = p.Shape.Bounds();
        // An object placed at infinity or NaN (a bad value from anywhere) touches nothing and is
        // hit by nothing until it is placed somewhere again.
        p.Nowhere = !p.Shape.IsFinite || !float.IsFinite(p.Min.X) || !float.IsFinite(p.Min.Y) || !float.IsFinite(p.Max.X) || !float.IsFinite(p.Max.Y);
        if (p.Nowhere)
        {
            if (p.InGrid) _grid.Remove(c);
            return;
        }
        // Pairs are found between margins, so a shape that creeps within its margin needs no new search.
        if (p.InGrid && p.FatContainsTight) return;
        // Margins differ a little by collider so that objects moving alike do not all re-file in one step.
        var margin = new Vector2(FatMargin + (p.Id % 8) * 0.03f);
        p.FatMin = p.Min - margin;
        p.FatMax = p.Max + margin;
        if (p.InGrid) _grid.Move(c, p.FatMin, p.FatMax);
        else _grid.Insert(c, p.FatMin, p.FatMax);
        _moved.Add(c);
    }

    private void RemoveProxy(Collider2D c)
    {
        var p = c.Proxy;
        if (!p.InGrid) return;
        _grid.Remove(c);
        p.TransformVersion = -1;
    }

    private void FindNewPairs()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            var a = _moved[i];
            if (a.IsDestroyed || !a.Proxy.InGrid) continue; // hidden or removed since
            _candidates.Clear();
            _grid.Query(a.Proxy.FatMin, a.Proxy.FatMax, _candidates);
            for (int k = 0; k < _candidates.Count; k++) TryPair(a, _candidates[k]);
        }
        _candidates.Clear();
        _moved.Clear();
    }

    private void TryPair(Collider2D a, Collider2D b)
    {
        if (b == a || !ColliderProxy.FatOverlap(a.Proxy, b.Proxy)) return;
        if (!LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return;
        // Two colliders on one object never meet each other.
        if (a.GameObject == b.GameObject) return;
        long key = a.Proxy.Id < b.Proxy.Id ? ((long)a.Proxy.Id << 32) | (uint)b.Proxy.Id : ((long)b.Proxy.Id << 32) | (uint)a.Proxy.Id;
        if (!_contactKeys.Add(key)) return;
        var contact = _contactPool.Count > 0 ? _contactPool.Pop() : new Contact();
        // Keep the older collider first so reports come in a stable order.
        if (a.Proxy.Id < b.Proxy.Id) { contact.A = a; contact.B = b; }
        else { contact.A = b; contact.B = a; }
        contact.Key = key;
        contact.Touching = false;
        _contacts.Add(contact);
    }

    private void UpdateContacts()
    {
        int write = 0;
        for (int i = 0; i < _contacts.Count; i++)
        {
            var k = _contacts[i];
            var a = k.A;
            var b = k.B;
            bool keep = a.Proxy.InGrid && b.Proxy.InGrid && !a.IsDestroyed && !b.IsDestroyed
                && LayersCollide(a.GameObject.Layer, b.GameObject.Layer)
                && ColliderProxy.FatOverlap(a.Proxy, b.Proxy);
            if (!keep)
            {
                _contactKeys.Remove(k.Key);
                k.A = null!;
                k.B = null!;
                _contactPool.Push(k);
                continue;
            }
            bool touching = WorldShape.Overlap(a.Proxy.Shape, b.Proxy.Shape);
            if (touching && !k.Touching && (a.IsTrigger || b.IsTrigger)) _begins.Add((a, b));
            k.Touching = touching;
            _contacts[write++] = k;
        }
        _contacts.RemoveRange(write, _contacts.Count - write);
    }

    // ---- queries ----

    /// <summary>
    /// Casts a ray and fills <paramref name="results"/> with the hits nearest first, up to its
    /// length; returns how many it holds. Disabled colliders and layers outside the mask are not hit.
    /// Queries see colliders where the last step placed them, plus any added or shown since.
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = AllLayers)
    {
        if (results.Length == 0) return 0;
        float len = direction.Length();
        if (!(len >= 1e-12f) || !float.IsFinite(len) || !(distance > 0f)) return 0;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return 0;
        if (float.IsInfinity(distance)) distance = 1e6f;
        if (_added) SyncTransforms();
        _rayHits.Clear();
        var dir = direction / len;
        _candidates.Clear();
        _grid.Ray(origin, dir, distance, _candidates);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if ((layerMask & (1 << c.GameObject.Layer)) == 0 || !c.IsLive) continue;
            if (!c.Proxy.Shape.Ray(origin, dir, distance, out float d, out var normal)) continue;
            _rayHits.Add(new RaycastHit2D
            {
                Collider = c,
                Point = origin + dir * d,
                Normal = normal,
                Distance = d,
                Fraction = d / distance,
            });
        }
        _candidates.Clear();
        // Insertion sort: few hits, and no allocation.
        for (int i = 1; i < _rayHits.Count; i++)
        {
            var h = _rayHits[i];
            int j = i - 1;
            while (j >= 0 && _rayHits[j].Distance > h.Distance) { _rayHits[j + 1] = _rayHits[j]; j--; }
            _rayHits[j + 1] = h;
        }
        int n = Math.Min(results.Length, _rayHits.Count);
        for (int i = 0; i < n; i++) results[i] = _rayHits[i];
        return n;
    }

    /// <summary>
    /// The live colliders within <paramref name="radius"/> of a point, nearest object first, optionally only
    /// those on objects with a tag; returns how many were written into <paramref name="results"/>.
    /// </summary>
    public int OverlapCircle(Vector2 point, float radius, Collider2D[] results, int layerMask = AllLayers, string? tag = null)
    {
        if (results.Length == 0 || !(radius >= 0f)) return 0;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return 0;
        if (_added) SyncTransforms();
        _candidates.Clear();
        _grid.Query(point - new Vector2(radius), point + new Vector2(radius), _candidates);
        int n = 0;
        Span<float> dist = results.Length <= 64 ? stackalloc float[results.Length] : new float[results.Length];
        foreach (var c in _candidates)
        {
            if ((layerMask & (1 << c.GameObject.Layer)) == 0 || !c.IsLive) continue;
            if (tag != null && !c.CompareTag(tag)) continue;
            if (!(c.Proxy.Shape.DistanceTo(point) <= radius)) continue;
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
        _candidates.Clear();
        return n;
    }
}
