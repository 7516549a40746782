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

    internal readonly ColliderProxy Proxy = new();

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

    /// <summary>Distance from a point to the collider's shape where it is now (0 inside).</summary>
    public float DistanceTo(Vector2 point) => ComputeShape().DistanceTo(point);

    internal abstract WorldShape ComputeShape();

    private protected (Vector2 Center, Vector2 AxisX, Vector2 AxisY, Vector3 Scale) Placement()
    {
        var t = Transform;
        // With no offset the centre is the object's position, which the transform keeps.
        var c = _offset == Vector2.Zero ? t.Position : t.TransformPoint(new Vector3(_offset, 0));
        var right = Vector3.Transform(Vector3.UnitX, t.Rotation);
        var axisX = new Vector2(right.X, right.Y);
        float len = axisX.Length();
        axisX = len < 1e-6f ? Vector2.UnitX : axisX / len;
        return (new Vector2(c.X, c.Y), axisX, new Vector2(-axisX.Y, axisX.X), t.LossyScale);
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

    internal override WorldShape ComputeShape()
    {
        var (center, ax, ay, scale) = Placement();
        return new WorldShape
        {
            Center = center,
            AxisX = ax,
            AxisY = ay,
            Half = new Vector2(MathF.Abs(_size.X * scale.X), MathF.Abs(_size.Y * scale.Y)) * 0.5f,
        };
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

    internal override WorldShape ComputeShape()
    {
        var (center, ax, ay, scale) = Placement();
        float r = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return new WorldShape { IsCircle = true, Center = center, AxisX = ax, AxisY = ay, Radius = r };
    }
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
