using System.Numerics;

namespace HeroRings.Game.Dice;

internal static class DiceLook
{
    /// <summary>A rotation whose forward points from one point to another, keeping up as near world up as it can.</summary>
    public static Quaternion Rotation(Vector3 from, Vector3 to)
    {
        var forward = to - from;
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        forward = Vector3.Normalize(forward);
        // Looking straight down or up, world up cannot be kept; take world forward as the up instead.
        var upHint = MathF.Abs(forward.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(upHint, forward));
        var up = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }
}
