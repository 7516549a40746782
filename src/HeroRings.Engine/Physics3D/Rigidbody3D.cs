using System.Numerics;
using Jitter2.Dynamics;

namespace HeroRings.Engine.Physics3D;

/// <summary>
/// Makes an object with 3D colliders move under the physics: gravity, contacts, velocity and spin.
/// The body's placement is written back to the transform after every physics step; moving the
/// transform from code teleports the body at the next step and keeps its velocity.
/// </summary>
public sealed class Rigidbody3D : Component
{
    private bool _isStatic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal RigidBody? Body;
    private bool _attached;

    /// <summary>A static body never moves; it only stands in the way of others.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set { if (_isStatic != value) { _isStatic = value; Rebuild(); } }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity != value) { _useGravity = value; Rebuild(); } }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            _mass = value;
            Rebuild();
        }
    }

    public Vector3 Velocity
    {
        get => CurrentBody() is { } b ? Physics3DConvert.ToV(b.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (CurrentBody() is { } b && b.MotionType == MotionType.Dynamic)
            {
                b.Velocity = Physics3DConvert.ToJ(value);
                b.SetActivationState(true);
            }
        }
    }

    /// <summary>Spin in radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => CurrentBody() is { } b ? Physics3DConvert.ToV(b.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (CurrentBody() is { } b && b.MotionType == MotionType.Dynamic)
            {
                b.AngularVelocity = Physics3DConvert.ToJ(value);
                b.SetActivationState(true);
            }
        }
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>True once the physics has put the body to sleep because it stopped moving.</summary>
    public bool IsSleeping => CurrentBody() is { } b && !b.IsActive;

    public void WakeUp() => CurrentBody()?.SetActivationState(true);

    internal (Vector3 Velocity, Vector3 Angular) StoredMotion => (_velocity, _angularVelocity);

    internal void Remember(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    private RigidBody? CurrentBody()
    {
        if (!_attached || IsDestroyed) return null;
        Physics3DWorld.For(World).EnsureBuilt(GameObject);
        return Body;
    }

    // Set-up in an initialiser runs before the body has an object; it is built on attach.
    private void Rebuild()
    {
        if (_attached) Physics3DWorld.For(World).MarkDirty(GameObject);
    }

    internal override void OnAttached()
    {
        _attached = true;
        Rebuild();
    }

    internal override void OnActiveChanged(bool active) => Rebuild();
    internal override void OnRemoved() => Rebuild();
}
