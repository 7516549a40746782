using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace HeroRings.Engine.Physics2D;

/// <summary>A collider's place in the broadphase tree and its current world shape.</summary>
internal sealed class ColliderProxy
{
    public int Id;
    public int ProxyId = -1;
    public int TransformVersion = -1;
    public bool NeedsRebuild = true;
    public WorldShape Shape;
    public AABB Fat;
}

internal sealed class Contact
{
    public Collider2D A = null!;
    public Collider2D B = null!;
    public long Key;
    public bool Touching;
}

/// <summary>
/// The world's 2D physics: every collider is a sensor (nothing pushes anything). Aether's dynamic
/// AABB tree finds candidate pairs, ray and area candidates; exact overlap of circles and rotated
/// boxes is ours. Bodies with a velocity move their objects each step. A contact that begins
/// between two live colliders (one of them a trigger, their layers meeting) is delivered after the
/// step to the behaviours of both objects, once per new overlap.
/// </summary>
/// <remarks>
/// Aether's own world solver was measured at about 4 ms a step for 5,000 awake sensor bodies, most
/// of it island solving that sensors do not need; its tree alone does the same finding in a fraction.
/// </remarks>
public sealed class Physics2DWorld
{
    public const int AllLayers = ~0;

    /// <summary>How far (world units) a shape may move before the tree is told.</summary>
    private const float FatMargin = 0.2f;

    private readonly World _world;
    private readonly DynamicTree<Collider2D> _tree = new();
    private readonly List<Collider2D> _colliders = new(256);
    private readonly List<Rigidbody2D> _bodies = new(64);
    private readonly List<Contact> _contacts = new(256);
    private readonly HashSet<long> _contactKeys = new();
    private readonly Stack<Contact> _contactPool = new();
    private readonly List<int> _moved = new(256);
    private readonly List<(Collider2D A, Collider2D B)> _begins = new(64);
    private readonly string?[] _layerNames = new string?[32];
    private readonly int[] _collidesWith = new int[32];
    private readonly BroadPhaseQueryCallback _onPairQuery;
    private readonly BroadPhaseRayCastCallback _onRayCandidate;
    private readonly BroadPhaseQueryCallback _onAreaQuery;
    private readonly List<RaycastHit2D> _rayHits = new(16);
    private readonly List<Collider2D> _areaHits = new(16);
    private int _nextId;
    private Collider2D? _querying;
    private int _queryMask;
    private Vector2 _rayFrom, _rayDir;
    private float _rayLength;
    private bool _anyRemoved;
    private bool _added;

    internal Physics2DWorld(World world)
    {
        _world = world;
        _onPairQuery = OnPairQuery;
        _onRayCandidate = OnRayCandidate;
        _onAreaQuery = OnAreaQuery;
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
        foreach (var c in _colliders) if (c.Proxy.ProxyId >= 0) _moved.Add(c.Proxy.ProxyId);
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
        foreach (var comp in go.Components)
            if (comp is Collider2D c && c.Proxy.ProxyId >= 0) _moved.Add(c.Proxy.ProxyId);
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
            // Something delivered earlier in this list may have hidden or removed either side.
            if (!a.IsLive || !b.IsLive) continue;
            _world.DeliverTrigger(a, b);
            if (!a.IsLive || !b.IsLive) continue;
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
        if (p.ProxyId >= 0 && t.Version == p.TransformVersion && !p.NeedsRebuild) return;
        p.Shape = c.ComputeShape();
        p.TransformVersion = t.Version;
        p.NeedsRebuild = false;
        var (min, max) = p.Shape.Bounds();
        var tight = new AABB(new AVector2(min.X, min.Y), new AVector2(max.X, max.Y));
        // Our own margin: the tree only hears of a move once the shape leaves it, so objects that
        // creep a little each step do not re-enter the tree (and look for new pairs) every step.
        if (p.ProxyId >= 0 && p.Fat.Contains(ref tight)) return;
        // Margins differ a little by collider so that objects moving alike do not all re-enter the tree in one step.
        float margin = FatMargin + (p.Id % 8) * 0.04f;
        p.Fat = new AABB(new AVector2(min.X - margin, min.Y - margin), new AVector2(max.X + margin, max.Y + margin));
        if (p.ProxyId < 0)
        {
            p.ProxyId = _tree.AddProxy(ref p.Fat);
            _tree.SetUserData(p.ProxyId, c);
        }
        else
        {
            _tree.MoveProxy(p.ProxyId, ref p.Fat, AVector2.Zero);
        }
        _moved.Add(p.ProxyId);
    }

    private void RemoveProxy(Collider2D c)
    {
        var p = c.Proxy;
        if (p.ProxyId < 0) return;
        _tree.RemoveProxy(p.ProxyId);
        p.ProxyId = -1;
        p.TransformVersion = -1;
    }

    private void FindNewPairs()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            int id = _moved[i];
            var c = _tree.GetUserData(id);
            if (c == null || c.Proxy.ProxyId != id) continue; // removed since
            _querying = c;
            _tree.GetFatAABB(id, out var fat);
            _tree.Query(_onPairQuery, ref fat);
        }
        _querying = null;
        _moved.Clear();
    }

    private bool OnPairQuery(int otherId)
    {
        var a = _querying!;
        var b = _tree.GetUserData(otherId);
        if (b == null || b == a) return true;
        if (!LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return true;
        // Two colliders on one object never meet each other.
        if (a.GameObject == b.GameObject) return true;
        long key = a.Proxy.Id < b.Proxy.Id ? ((long)a.Proxy.Id << 32) | (uint)b.Proxy.Id : ((long)b.Proxy.Id << 32) | (uint)a.Proxy.Id;
        if (!_contactKeys.Add(key)) return true;
        var contact = _contactPool.Count > 0 ? _contactPool.Pop() : new Contact();
        // Keep the older collider first so reports come in a stable order.
        if (a.Proxy.Id < b.Proxy.Id) { contact.A = a; contact.B = b; }
        else { contact.A = b; contact.B = a; }
        contact.Key = key;
        contact.Touching = false;
        _contacts.Add(contact);
        return true;
    }

    private void UpdateContacts()
    {
        int write = 0;
        for (int i = 0; i < _contacts.Count; i++)
        {
            var k = _contacts[i];
            var a = k.A;
            var b = k.B;
            int pa = a.Proxy.ProxyId, pb = b.Proxy.ProxyId;
            bool keep = pa >= 0 && pb >= 0 && !a.IsDestroyed && !b.IsDestroyed
                && LayersCollide(a.GameObject.Layer, b.GameObject.Layer)
                && _tree.TestFatAABBOverlap(pa, pb);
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
        if (len < 1e-12f || distance <= 0f || float.IsNaN(distance)) return 0;
        if (float.IsInfinity(distance)) distance = 1e6f;
        if (_added) SyncTransforms();
        _rayHits.Clear();
        _queryMask = layerMask;
        _rayFrom = origin;
        _rayDir = direction / len;
        _rayLength = distance;
        var to = origin + _rayDir * distance;
        var input = new RayCastInput { Point1 = new AVector2(origin.X, origin.Y), Point2 = new AVector2(to.X, to.Y), MaxFraction = 1f };
        _tree.RayCast(_onRayCandidate, ref input);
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

    private float OnRayCandidate(ref RayCastInput input, int proxyId)
    {
        var c = _tree.GetUserData(proxyId);
        if (c == null || !c.IsLive || (_queryMask & (1 << c.GameObject.Layer)) == 0) return input.MaxFraction;
        if (c.Proxy.Shape.Ray(_rayFrom, _rayDir, _rayLength, out float d, out var normal))
        {
            _rayHits.Add(new RaycastHit2D
            {
                Collider = c,
                Point = _rayFrom + _rayDir * d,
                Normal = normal,
                Distance = d,
                Fraction = d / _rayLength,
            });
        }
        return input.MaxFraction; // keep going: every hit along the ray is wanted
    }

    /// <summary>
    /// The live colliders within <paramref name="radius"/> of a point, nearest object first, optionally only
    /// those on objects with a tag; returns how many were written into <paramref name="results"/>.
    /// </summary>
    public int OverlapCircle(Vector2 point, float radius, Collider2D[] results, int layerMask = AllLayers, string? tag = null)
    {
        if (results.Length == 0) return 0;
        if (_added) SyncTransforms();
        _areaHits.Clear();
        var aabb = new AABB(new AVector2(point.X - radius, point.Y - radius), new AVector2(point.X + radius, point.Y + radius));
        _tree.Query(_onAreaQuery, ref aabb);
        int n = 0;
        Span<float> dist = results.Length <= 64 ? stackalloc float[results.Length] : new float[results.Length];
        foreach (var c in _areaHits)
        {
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (tag != null && !c.CompareTag(tag)) continue;
            if (c.Proxy.Shape.DistanceTo(point) > radius) continue;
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

    private bool OnAreaQuery(int proxyId)
    {
        var c = _tree.GetUserData(proxyId);
        if (c != null && c.IsLive) _areaHits.Add(c);
        return true;
    }
}
