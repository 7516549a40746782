using System.Numerics;
using System.Text.Unicode;

namespace HeroRings.Network.Protocol;

/// <summary>
/// The numbers a received value may hold. Infinity, NaN or a coordinate far off every map turn into runaway
/// loops and memory on every device that uses them, and a rotation far from unit length normalises to NaN
/// (a zero one) or to something no game object holds. Every vector a value carries counts as a position:
/// the game sends no other kind.
/// </summary>
public readonly record struct ValueBounds(float MaxCoordinate, float RotationTolerance)
{
    /// <summary>Far beyond anything the game places (its arena reaches ±100, heroes start at 500).</summary>
    public const float DefaultMaxCoordinate = 10_000f;
    /// <summary>How far a rotation's length may be from 1; rounding keeps honest ones within 1e-6.</summary>
    public const float DefaultRotationTolerance = 0.01f;

    /// <summary>What the room server lets in.</summary>
    public static ValueBounds Default => new(DefaultMaxCoordinate, DefaultRotationTolerance);

    /// <summary>
    /// Only what no object can hold at all: numbers that are not finite and rotations with no direction
    /// (length under 0.001) or over twice the unit. Clients apply it to what the server relays.
    /// </summary>
    public static ValueBounds Finite => new(float.MaxValue, 0.999f);

    /// <summary>Null when every coordinate is finite and within the bound, else what is wrong.</summary>
    public string? CheckPosition(Vector3 p) =>
        Within(p.X) && Within(p.Y) && Within(p.Z) ? null : Describe("position", ValueCheck.Show(p), ValueCheck.IsFinite(p));

    public string? CheckPosition(Vector2 p) =>
        Within(p.X) && Within(p.Y) ? null : Describe("position", ValueCheck.Show(p), float.IsFinite(p.X) && float.IsFinite(p.Y));

    /// <summary>Null for a finite rotation of unit length within the tolerance, else what is wrong.</summary>
    public string? CheckRotation(Quaternion q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
            return $"rotation {ValueCheck.Show(q)} is not finite";
        return MathF.Abs(q.Length() - 1f) <= RotationTolerance ? null : $"rotation {ValueCheck.Show(q)} is not of unit length";
    }

    // Written so that NaN fails too: every comparison with NaN is false.
    private bool Within(float value) => MathF.Abs(value) <= MaxCoordinate;

    private string Describe(string what, string shown, bool finite) =>
        finite ? $"{what} {shown} lies beyond ±{MaxCoordinate}" : $"{what} {shown} is not finite";
}

/// <summary>
/// Finds values out of <see cref="ValueBounds"/> in what calls, instantiation data, properties and streams
/// carry, nested arrays included: decoded values, or encoded ones walked the way <see cref="ValueCodec"/>
/// reads them without building them (allocating nothing unless there is a problem; what does not decode
/// throws <see cref="ProtocolException"/>, as reading would). Each check gives null when all is well, else a
/// short text naming what is wrong. Without bounds the checks apply <see cref="ValueBounds.Finite"/>.
/// </summary>
public static class ValueCheck
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static string? Position(Vector3 p) => ValueBounds.Finite.CheckPosition(p);

    public static string? Rotation(Quaternion q) => ValueBounds.Finite.CheckRotation(q);

    // ---- decoded values ---------------------------------------------------------------------------------

    /// <summary>The first bad value among decoded ones (call arguments, instantiation data, a property), arrays included.</summary>
    public static string? Values(IReadOnlyList<object?> values) => Values(values, ValueBounds.Finite);

    public static string? Values(IReadOnlyList<object?> values, in ValueBounds bounds)
    {
        for (int i = 0; i < values.Count; i++)
            if (Value(values[i], bounds) is { } problem)
                return $"value {i}: {problem}";
        return null;
    }

    public static string? Value(object? value) => Value(value, ValueBounds.Finite);

    public static string? Value(object? value, in ValueBounds bounds) => value switch
    {
        float f => Number(f),
        double d => Number(d),
        Vector2 v => bounds.CheckPosition(v),
        Vector3 v => bounds.CheckPosition(v),
        Quaternion q => bounds.CheckRotation(q),
        object?[] items => Values(items, bounds),
        float[] or double[] or Vector2[] or Vector3[] or Quaternion[] => Elements((Array)value, bounds),
        _ => null,
    };

    private static string? Elements(Array array, in ValueBounds bounds)
    {
        for (int i = 0; i < array.Length; i++)
            if (Value(array.GetValue(i), bounds) is { } problem)
                return $"item {i}: {problem}";
        return null;
    }

    private static string? Number(float f) => float.IsFinite(f) ? null : $"float {f} is not finite";

    private static string? Number(double d) => double.IsFinite(d) ? null : $"double {d} is not finite";

    // ---- encoded values ---------------------------------------------------------------------------------

    /// <summary>The first bad value among encoded, tagged values (one object's streamed update).</summary>
    public static string? Encoded(ReadOnlySpan<byte> data) => Values(data, ValueBounds.Finite);

    /// <summary>Values up to the end of <paramref name="values"/> (one object's streamed values).</summary>
    public static string? Values(ReadOnlySpan<byte> values, in ValueBounds bounds)
    {
        var reader = new PacketReader(values);
        string? problem = null;
        for (int i = 0; reader.Remaining > 0; i++)
            if (Value(ref reader, bounds, 0) is { } found)
                problem ??= $"value {i}: {found}";
        return problem;
    }

    /// <summary>A list of values with its count first (call arguments, instantiation data).</summary>
    public static string? List(ref PacketReader reader, in ValueBounds bounds)
    {
        int count = reader.ReadCount(Limits.MaxArguments);
        string? problem = null;
        // The whole list is walked even after a problem: what follows must still decode.
        for (int i = 0; i < count; i++)
            if (Value(ref reader, bounds, 0) is { } found)
                problem ??= $"value {i}: {found}";
        return problem;
    }

    /// <summary>One tagged value.</summary>
    public static string? Value(ref PacketReader reader, in ValueBounds bounds) => Value(ref reader, bounds, 0);

    private static string? Value(ref PacketReader reader, in ValueBounds bounds, int depth)
    {
        if (depth > Limits.MaxValueDepth)
            throw new ProtocolException($"values nested deeper than {Limits.MaxValueDepth}");
        var tag = (ValueTag)reader.ReadByte();
        switch (tag)
        {
            case ValueTag.Null:
                return null;
            case ValueTag.Bytes:
                reader.ReadBytes(Limits.MaxPacketBytes);
                return null;
            case ValueTag.Array:
                {
                    int count = reader.ReadCount(Math.Min(Limits.MaxArrayLength, reader.Remaining));
                    string? problem = null;
                    for (int i = 0; i < count; i++)
                    {
                        // Every item is read, also after a problem, so the reader ends where the value does.
                        string? found = Value(ref reader, bounds, depth + 1);
                        problem ??= found is null ? null : $"item {i}: {found}";
                    }
                    return problem;
                }
            case ValueTag.TypedArray:
                {
                    var element = (ValueTag)reader.ReadByte();
                    if (element is ValueTag.Null or ValueTag.Bytes or ValueTag.Array or ValueTag.TypedArray or > ValueTag.TypedArray)
                        throw new ProtocolException($"unknown array element tag {(byte)element}");
                    int count = reader.ReadCount(Math.Min(Limits.MaxArrayLength, reader.Remaining));
                    string? problem = null;
                    for (int i = 0; i < count; i++)
                    {
                        string? found = Untagged(ref reader, element, bounds);
                        problem ??= found is null ? null : $"item {i}: {found}";
                    }
                    return problem;
                }
            default:
                return Untagged(ref reader, tag, bounds);
        }
    }

    private static string? Untagged(ref PacketReader reader, ValueTag tag, in ValueBounds bounds)
    {
        switch (tag)
        {
            case ValueTag.Bool: reader.ReadBool(); return null;
            case ValueTag.Int: reader.ReadVarInt(); return null;
            case ValueTag.Long: reader.ReadLong(); return null;
            case ValueTag.Float: return Number(reader.ReadFloat());
            case ValueTag.Double: return Number(reader.ReadDouble());
            case ValueTag.String:
                if (!Utf8.IsValid(reader.ReadBytes(Limits.MaxStringBytes)))
                    throw new ProtocolException("text is not valid UTF-8");
                return null;
            case ValueTag.Vector2: return bounds.CheckPosition(new Vector2(reader.ReadFloat(), reader.ReadFloat()));
            case ValueTag.Vector3: return bounds.CheckPosition(reader.ReadVector3());
            case ValueTag.Quaternion: return bounds.CheckRotation(reader.ReadQuaternion());
            default: throw new ProtocolException($"unknown value tag {(byte)tag}");
        }
    }

    internal static string Show(Vector2 v) => FormattableString.Invariant($"({v.X}, {v.Y})");
    internal static string Show(Vector3 v) => FormattableString.Invariant($"({v.X}, {v.Y}, {v.Z})");
    internal static string Show(Quaternion q) => FormattableString.Invariant($"({q.X}, {q.Y}, {q.Z}, {q.W})");
}
