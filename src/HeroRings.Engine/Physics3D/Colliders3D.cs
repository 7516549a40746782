using System.Numerics;
using Jitter2.Collision.Shapes;

namespace HeroRings.Engine.Physics3D;

/// <summary>
/// A solid 3D collider. An object with colliders and no <see cref="Rigidbody3D"/> is static
/// scenery; with one it moves under the 3D physics. A disabled collider, or one on an inactive
/// object, neither collides nor is hit by ray casts.
/// </summary>
public abstract class Collider3D : Component
{
    private bool _enabled = true;
    private bool _attached;
    private Vector3 _center;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Rebuild();
        }
    }

    /// <summary>Offset of the shape from the object's origin, in its own axes.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; Rebuild(); }
    }

    /// <summary>Enabled, on an active object, and not removed.</summary>
    public bool IsLive => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public Rigidbody3D? AttachedRigidbody => GameObject.GetComponent<Rigidbody3D>();

    internal override void OnAttached()
    {
        _attached = true;
        Rebuild();
    }

    internal override void OnActiveChanged(bool active) => Physics3DWorld.For(World).MarkDirty(GameObject);
    internal override void OnRemoved() => Physics3DWorld.For(World).MarkDirty(GameObject);

    /// <summary>Builds the physics shape at the object's current scale.</summary>
    internal RigidBodyShape BuildShape(Vector3 scale)
    {
        var shape = BuildLocalShape(Vector3.Abs(scale));
        if (_center == Vector3.Zero) return shape;
        return new TransformedShape(shape, Physics3DConvert.ToJ(_center * scale));
    }

    private protected abstract RigidBodyShape BuildLocalShape(Vector3 scale);

    // Set-up in an initialiser runs before the collider has an object; the body is built on attach.
    private protected void Rebuild()
    {
        if (_attached) Physics3DWorld.For(World).MarkDirty(GameObject);
    }
}

/// <summary>A box of <see cref="Size"/> (full edge lengths) scaled by the object's scale.</summary>
public sealed class BoxCollider3D : Collider3D
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (value.X <= 0 || value.Y <= 0 || value.Z <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "box collider edges must be positive");
            _size = value;
            Rebuild();
        }
    }

    private protected override RigidBodyShape BuildLocalShape(Vector3 scale)
    {
        var s = _size * scale;
        return new BoxShape(s.X, s.Y, s.Z);
    }
}
