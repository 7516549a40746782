using System.Numerics;

namespace HeroRings.Engine.Physics2D;

/// <summary>A collider's shape placed in the world: a circle, or a box rotated about its centre.</summary>
internal struct WorldShape
{
    public bool IsCircle;
    public Vector2 Center;
    public float Radius;
    public Vector2 Half;   // box half extents
    public Vector2 AxisX;  // box local x in world (unit)
    public Vector2 AxisY;  // box local y in world (unit)

    /// <summary>Every number of the shape is finite.</summary>
    public readonly bool IsFinite =>
        float.IsFinite(Center.X) && float.IsFinite(Center.Y) && float.IsFinite(Radius) && float.IsFinite(Half.X) && float.IsFinite(Half.Y)
        && float.IsFinite(AxisX.X) && float.IsFinite(AxisX.Y) && float.IsFinite(AxisY.X) && float.IsFinite(AxisY.Y);

    public readonly (Vector2 Min, Vector2 Max) Bounds()
    {
        if (IsCircle) return (Center - new Vector2(Radius), Center + new Vector2(Radius));
        var ext = new Vector2(
            MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisY.X) * Half.Y,
            MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisY.Y) * Half.Y);
        return (Center - ext, Center + ext);
    }

    /// <summary>The point of this shape nearest to p (p itself when inside).</summary>
    public readonly Vector2 Closest(Vector2 p)
    {
        if (IsCircle)
        {
            var d = p - Center;
            float len = d.Length();
            return len <= Radius ? p : Center + d / len * Radius;
        }
        var rel = p - Center;
        float x = Math.Clamp(Vector2.Dot(rel, AxisX), -Half.X, Half.X);
        float y = Math.Clamp(Vector2.Dot(rel, AxisY), -Half.Y, Half.Y);
        return Center + AxisX * x + AxisY * y;
    }

    public readonly float DistanceTo(Vector2 p) => Vector2.Distance(p, Closest(p));

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) < r * r;
        }
        if (a.IsCircle) return Vector2.DistanceSquared(b.Closest(a.Center), a.Center) < a.Radius * a.Radius;
        if (b.IsCircle) return Vector2.DistanceSquared(a.Closest(b.Center), b.Center) < b.Radius * b.Radius;
        // Two boxes: separating axis test on the four face normals.
        return !Separated(a, b, a.AxisX) && !Separated(a, b, a.AxisY) && !Separated(a, b, b.AxisX) && !Separated(a, b, b.AxisY);
    }

    private static bool Separated(in WorldShape a, in WorldShape b, Vector2 axis)
    {
        float ra = MathF.Abs(Vector2.Dot(a.AxisX, axis)) * a.Half.X + MathF.Abs(Vector2.Dot(a.AxisY, axis)) * a.Half.Y;
        float rb = MathF.Abs(Vector2.Dot(b.AxisX, axis)) * b.Half.X + MathF.Abs(Vector2.Dot(b.AxisY, axis)) * b.Half.Y;
        return MathF.Abs(Vector2.Dot(b.Center - a.Center, axis)) >= ra + rb;
    }

    /// <summary>Where a ray from <paramref name="from"/> along unit <paramref name="dir"/> first enters the shape, within maxDistance.</summary>
    public readonly bool Ray(Vector2 from, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = default;
        if (IsCircle)
        {
            var m = from - Center;
            float b = Vector2.Dot(m, dir);
            float c = Vector2.Dot(m, m) - Radius * Radius;
            if (c > 0f && b > 0f) return false;
            // The squared distance from the centre to the ray's line from the perpendicular itself:
            // b * b - c loses every digit when the circle is far away for its size (a circle 2.5
            // across 58,000 units off was missed by a ray aimed at its centre).
            var perp = m - dir * b;
            float disc = Radius * Radius - Vector2.Dot(perp, perp);
            if (disc < 0f) return false;
            float t = MathF.Max(-b - MathF.Sqrt(disc), 0f);
            // Far enough away the squares overflow and t is not a number: no hit.
            if (!(t <= maxDistance)) return false;
            distance = t;
            var hit = from + dir * t;
            normal = hit == Center ? -dir : Vector2.Normalize(hit - Center);
            return true;
        }
        // Slab test in the box's own frame.
        var o = from - Center;
        var lo = new Vector2(Vector2.Dot(o, AxisX), Vector2.Dot(o, AxisY));
        var ld = new Vector2(Vector2.Dot(dir, AxisX), Vector2.Dot(dir, AxisY));
        float tMin = 0f, tMax = maxDistance;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 2; i++)
        {
            float oi = i == 0 ? lo.X : lo.Y, di = i == 0 ? ld.X : ld.Y, hi = i == 0 ? Half.X : Half.Y;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        distance = tMin;
        normal = axis < 0 ? -dir : (axis == 0 ? AxisX : AxisY) * sign;
        return true;
    }
}
