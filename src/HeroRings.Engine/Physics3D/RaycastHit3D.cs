using System.Numerics;

namespace HeroRings.Engine.Physics3D;

/// <summary>Where a 3D ray met a collider.</summary>
public readonly record struct RaycastHit3D(Vector3 Point, Vector3 Normal, float Distance, Collider3D Collider)
{
    public Transform Transform => Collider.Transform;
    public Rigidbody3D? Rigidbody => Collider.AttachedRigidbody;
}
