using System.Numerics;
using Jitter2.LinearMath;

namespace HeroRings.Engine.Physics3D;

/// <summary>System.Numerics and Jitter2 agree on axes and quaternion order; these copy between them.</summary>
internal static class Physics3DConvert
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
