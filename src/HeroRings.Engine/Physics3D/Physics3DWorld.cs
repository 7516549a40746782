using System.Numerics;
using HeroRings.Engine.Rendering;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterWorld = Jitter2.World;

namespace HeroRings.Engine.Physics3D;

/// <summary>
/// The 3D physics of one world, on Jitter2 in its deterministic solve mode so a seed gives the
/// same throw in every process. Each object with live 3D colliders or a live rigid body is one
/// physics body, rebuilt when its components change. It steps inside the world's 0.02 s fixed
/// steps, after the 2D physics.
/// </summary>
public sealed class Physics3DWorld : IFixedStepSystem, IDisposable
{
    public const float StepSeconds = 0.02f;

    private readonly World _world;
    private readonly JitterWorld _jitter;
    private readonly Dictionary<GameObject, BodyEntry> _byObject = new();
    private readonly List<BodyEntry> _entries = new(64);
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private bool _anyDirty;
    private int _rayMask;

    private Physics3DWorld(World world)
    {
        _world = world;
        _jitter = new JitterWorld { SolveMode = SolveMode.Deterministic };
        _rayFilter = AcceptForRay;
    }

    /// <summary>The 3D physics of a world, made and hooked into its frame on first use.</summary>
    public static Physics3DWorld For(World world)
    {
        var existing = world.GetService<Physics3DWorld>();
        if (existing != null) return existing;
        var created = new Physics3DWorld(world);
        world.SetService(created);
        world.AddFixedStepSystem(created, SystemOrder.Physics3D);
        return created;
    }

    public Vector3 Gravity
    {
        get => Physics3DConvert.ToV(_jitter.Gravity);
        set => _jitter.Gravity = Physics3DConvert.ToJ(value);
    }

    /// <summary>Number of physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Objects that currently have a physics body.</summary>
    public int BodyCount => _entries.Count(e => e.Body != null);

    void IFixedStepSystem.FixedStep(World world, float step) => StepOnce();

    /// <summary>Frees the physics engine's unmanaged buffers; the world disposes it with itself.</summary>
    public void Dispose()
    {
        if (_jitter.IsDisposed) return;
        _world.RemoveSystem(this);
        _world.RemoveService(this);
        _byObject.Clear();
        _entries.Clear();
        _jitter.Dispose();
    }

    /// <summary>One physics step: apply component and transform changes, solve, write placements back.</summary>
    public void StepOnce()
    {
        ObjectDisposedException.ThrowIf(_jitter.IsDisposed, this);
        Flush();
        _jitter.Step(StepSeconds, false);
        StepCount++;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var body = e.Body;
            if (body == null || body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
            var t = e.Object.Transform;
            t.Position = Physics3DConvert.ToV(body.Position);
            t.Rotation = Physics3DConvert.ToQ(body.Orientation);
            e.SyncedVersion = t.Version;
        }
    }

    /// <summary>The nearest live collider the ray meets within the distance, on a layer in the mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit3D hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        ObjectDisposedException.ThrowIf(_jitter.IsDisposed, this);
        hit = default;
        float dirLength = ray.Direction.Length();
        if (!(dirLength > 0f)) throw new ArgumentException($"ray direction {ray.Direction} has no length", nameof(ray));
        Flush();
        var dir = ray.Direction / dirLength;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        _rayMask = layerMask;
        if (!_jitter.DynamicTree.RayCast(Physics3DConvert.ToJ(ray.Origin), Physics3DConvert.ToJ(dir), max,
                _rayFilter, null, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not RigidBodyShape shape || !TryColliderOf(shape, out var collider)) return false;
        hit = new RaycastHit3D(ray.Origin + dir * lambda, Physics3DConvert.ToV(normal), lambda, collider);
        return true;
    }

    private bool AcceptForRay(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: BodyEntry e } && (_rayMask & (1 << e.Object.Layer)) != 0;

    private static bool TryColliderOf(RigidBodyShape shape, out Collider3D collider)
    {
        if (shape.RigidBody?.Tag is BodyEntry e)
        {
            foreach (var (s, c) in e.Shapes)
                if (ReferenceEquals(s, shape)) { collider = c; return true; }
        }
        collider = null!;
        return false;
    }

    internal void MarkDirty(GameObject go)
    {
        if (!_byObject.TryGetValue(go, out var e))
        {
            if (go.IsDestroyed) return;
            e = new BodyEntry(go);
            _byObject.Add(go, e);
            _entries.Add(e);
        }
        e.Dirty = true;
        _anyDirty = true;
    }

    internal void EnsureBuilt(GameObject go)
    {
        if (_byObject.TryGetValue(go, out var e) && e.Dirty) Rebuild(e);
    }

    /// <summary>Rebuilds changed bodies and teleports bodies whose transforms code has moved.</summary>
    private void Flush()
    {
        if (_anyDirty)
        {
            _anyDirty = false;
            for (int i = 0; i < _entries.Count; i++)
                if (_entries[i].Dirty) Rebuild(_entries[i]);
            _entries.RemoveAll(static e => e.Object.IsDestroyed);
        }
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Body == null) continue;
            var t = e.Object.Transform;
            if (t.Version == e.SyncedVersion) continue;
            if (t.LossyScale != e.Scale)
            {
                // Shapes are built at the object's scale; a new scale needs new shapes.
                Rebuild(e);
                continue;
            }
            e.Body.Position = Physics3DConvert.ToJ(t.Position);
            e.Body.Orientation = Physics3DConvert.ToJ(t.Rotation);
            e.SyncedVersion = t.Version;
        }
    }

    private void Rebuild(BodyEntry e)
    {
        e.Dirty = false;
        var go = e.Object;
        var rb = go.IsDestroyed ? null : go.GetComponent<Rigidbody3D>();
        if (e.Body != null)
        {
            if (EngineObject.Exists(e.Rigidbody) && e.Body.MotionType == MotionType.Dynamic)
                e.Rigidbody.Remember(Physics3DConvert.ToV(e.Body.Velocity), Physics3DConvert.ToV(e.Body.AngularVelocity));
            _jitter.Remove(e.Body);
            e.Body = null;
            if (e.Rigidbody != null) e.Rigidbody.Body = null;
        }
        e.Shapes.Clear();
        e.Rigidbody = rb;
        if (go.IsDestroyed)
        {
            _byObject.Remove(go);
            return;
        }

        bool rbLive = rb != null && go.ActiveInHierarchy;
        var scale = go.Transform.LossyScale;
        e.Scale = scale;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider3D { IsLive: true } c) e.Shapes.Add((c.BuildShape(scale), c));
        if (e.Shapes.Count == 0 && !rbLive) return;

        var body = _jitter.CreateRigidBody();
        body.Tag = e;
        foreach (var (shape, _) in e.Shapes) body.AddShape(shape);
        body.Position = Physics3DConvert.ToJ(go.Transform.Position);
        body.Orientation = Physics3DConvert.ToJ(go.Transform.Rotation);
        if (rbLive && !rb!.IsStatic)
        {
            body.MotionType = MotionType.Dynamic;
            body.SetMassInertia(rb.Mass);
            body.AffectedByGravity = rb.UseGravity;
            var (v, w) = rb.StoredMotion;
            body.Velocity = Physics3DConvert.ToJ(v);
            body.AngularVelocity = Physics3DConvert.ToJ(w);
            rb.Body = body;
        }
        else
        {
            body.MotionType = MotionType.Static;
            if (rbLive) rb!.Body = body;
        }
        e.Body = body;
        e.SyncedVersion = go.Transform.Version;
    }

    private sealed class BodyEntry(GameObject obj)
    {
        public readonly GameObject Object = obj;
        public readonly List<(RigidBodyShape Shape, Collider3D Collider)> Shapes = new(1);
        public RigidBody? Body;
        public Rigidbody3D? Rigidbody;
        public bool Dirty;
        public int SyncedVersion;
        public Vector3 Scale;
    }
}
