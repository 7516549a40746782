using System.Numerics;

namespace HeroRings.Network.Protocol;

/// <summary>
/// Finds values no game object can hold: floats that are not finite and rotations that have no
/// direction. Each check gives null when the value is fine, else a short text naming what is wrong.
/// </summary>
public static class ValueCheck
{
    /// <summary>Below this squared length a quaternion cannot be normalised into a rotation.</summary>
    private const float MinRotationLengthSquared = 1e-6f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static string? Position(Vector3 p) => IsFinite(p) ? null : $"position {Show(p)} is not finite";

    public static string? Rotation(Quaternion q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
            return $"rotation {Show(q)} is not finite";
        return q.LengthSquared() < MinRotationLengthSquared ? $"rotation {Show(q)} has no direction" : null;
    }

    /// <summary>The first bad value among decoded ones (call arguments, instantiation data, a property), arrays included.</summary>
    public static string? Values(IReadOnlyList<object?> values)
    {
        for (int i = 0; i < values.Count; i++)
            if (Value(values[i]) is { } problem)
                return $"value {i}: {problem}";
        return null;
    }

    public static string? Value(object? value) => value switch
    {
        float f => Float(f),
        double d => Double(d),
        Vector2 v => Vector(v),
        Vector3 v => Vector(v),
        Quaternion q => Rotation(q),
        object?[] items => Values(items),
        float[] or double[] or Vector2[] or Vector3[] or Quaternion[] => Elements((Array)value),
        _ => null,
    };

    private static string? Elements(Array array)
    {
        for (int i = 0; i < array.Length; i++)
            if (Value(array.GetValue(i)) is { } problem)
                return $"item {i}: {problem}";
        return null;
    }

    private static string? Float(float f) => float.IsFinite(f) ? null : $"float {f} is not finite";

    private static string? Double(double d) => double.IsFinite(d) ? null : $"double {d} is not finite";

    private static string? Vector(Vector3 v) => IsFinite(v) ? null : $"vector {Show(v)} is not finite";

    private static string? Vector(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? null : $"vector {v} is not finite";

    /// <summary>
    /// The first bad value among encoded, tagged values (one object's streamed update), read
    /// without building them. Bad encoding throws <see cref="ProtocolException"/> as reading would.
    /// </summary>
    public static string? Encoded(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        while (r.Remaining > 0)
            if (Tagged(ref r, 0) is { } problem)
                return problem;
        return null;
    }

    private static string? Tagged(ref PacketReader r, int depth)
    {
        if (depth > Limits.MaxValueDepth)
            throw new ProtocolException($"values nested deeper than {Limits.MaxValueDepth}");
        var tag = (ValueTag)r.ReadByte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.Bytes: r.ReadBytes(Limits.MaxPacketBytes); return null;
            case ValueTag.Array:
            {
                int count = r.ReadCount(Math.Min(Limits.MaxArrayLength, r.Remaining));
                for (int i = 0; i < count; i++)
                    if (Tagged(ref r, depth + 1) is { } problem)
                        return problem;
                return null;
            }
            case ValueTag.TypedArray:
            {
                var element = (ValueTag)r.ReadByte();
                int count = r.ReadCount(Math.Min(Limits.MaxArrayLength, r.Remaining));
                for (int i = 0; i < count; i++)
                    if (Untagged(ref r, element) is { } problem)
                        return problem;
                return null;
            }
            default:
                return Untagged(ref r, tag);
        }
    }

    private static string? Untagged(ref PacketReader r, ValueTag tag)
    {
        switch (tag)
        {
            case ValueTag.Bool: r.ReadBool(); return null;
            case ValueTag.Int: r.ReadVarInt(); return null;
            case ValueTag.Long: r.ReadLong(); return null;
            case ValueTag.String: r.ReadBytes(Limits.MaxStringBytes); return null;
            case ValueTag.Float: return Float(r.ReadFloat());
            case ValueTag.Double: return Double(r.ReadDouble());
            case ValueTag.Vector2: return Vector(new Vector2(r.ReadFloat(), r.ReadFloat()));
            case ValueTag.Vector3: return Vector(r.ReadVector3());
            case ValueTag.Quaternion: return Rotation(r.ReadQuaternion());
            default: throw new ProtocolException($"unknown value tag {(byte)tag}");
        }
    }

    private static string Show(Vector3 v) => FormattableString.Invariant($"({v.X}, {v.Y}, {v.Z})");
    private static string Show(Quaternion q) => FormattableString.Invariant($"({q.X}, {q.Y}, {q.Z}, {q.W})");
}
