using System.Numerics;

namespace HeroRings.Engine.Physics2D;

/// <summary>
/// A 2D collider. Every collider here is a sensor: nothing pushes anything, and a contact that
/// begins between two enabled colliders on active objects is reported once, to the behaviours of
/// both objects, when at least one of them is a trigger. A disabled collider reports nothing and
/// ray casts pass through it.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _enabled = true;
    private bool _isTrigger = true;
    private Vector2 _offset;

    internal ColliderBody? Body;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.Physics2D.RefreshEnabled(this);
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; World.Physics2D.Rebuild(this); }
    }

    /// <summary>Enabled, on an active object, and not removed.</summary>
    public bool IsLive => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponent<Rigidbody2D>();

    internal override void OnAttached() => World.Physics2D.Add(this);
    internal override void OnActiveChanged(bool active) => World.Physics2D.RefreshEnabled(this);
    internal override void OnRemoved() => World.Physics2D.Remove(this);

    /// <summary>Distance from a point to the collider's shape (0 inside).</summary>
    public abstract float DistanceTo(Vector2 point);

    protected Vector2 WorldCenter
    {
        get
        {
            var p = Transform.TransformPoint(new Vector3(_offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; World.Physics2D.Rebuild(this); }
    }

    public override float DistanceTo(Vector2 point)
    {
        var scale = Transform.LossyScale;
        var half = new Vector2(MathF.Abs(_size.X * scale.X), MathF.Abs(_size.Y * scale.Y)) * 0.5f;
        var local = point - WorldCenter;
        // Boxes are axis-aligned after the object's z rotation.
        float angle = -Maths.Mathx.ToEuler(Transform.Rotation).Z * Maths.Mathx.Deg2Rad;
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        local = new Vector2(local.X * c - local.Y * s, local.X * s + local.Y * c);
        float dx = MathF.Max(MathF.Abs(local.X) - half.X, 0f);
        float dy = MathF.Max(MathF.Abs(local.Y) - half.Y, 0f);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; World.Physics2D.Rebuild(this); }
    }

    internal float ScaledRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return _radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override float DistanceTo(Vector2 point) => MathF.Max(Vector2.Distance(point, WorldCenter) - ScaledRadius, 0f);
}

public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>Gives the object's colliders a velocity; the physics step moves the object by it.</summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 Velocity { get; set; }

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    /// <summary>Kept for templates that set it; bodies here feel no gravity.</summary>
    public float GravityScale { get; set; }

    internal override void OnAttached() => World.Physics2D.AddBody(this);
    internal override void OnRemoved() => World.Physics2D.RemoveBody(this);
}

public struct RaycastHit2D
{
    public Collider2D Collider;
    public Vector2 Point;
    public Vector2 Normal;
    public float Distance;
    public float Fraction;

    public readonly Transform Transform => Collider.Transform;
}
