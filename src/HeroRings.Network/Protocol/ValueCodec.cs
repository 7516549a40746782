using System.Numerics;

namespace HeroRings.Network.Protocol;

/// <summary>Type tags of the values that calls, instantiation data, properties and streams carry.</summary>
public enum ValueTag : byte
{
    Null = 0,
    Bool = 1,
    Int = 2,
    Long = 3,
    Float = 4,
    Double = 5,
    String = 6,
    Vector2 = 7,
    Vector3 = 8,
    Quaternion = 9,
    Bytes = 10,
    /// <summary>object?[] of any values, nested up to <see cref="Limits.MaxValueDepth"/>.</summary>
    Array = 11,
    /// <summary>A typed array (int[], string[], Vector3[] …): element tag, count, elements without tags.</summary>
    TypedArray = 12,
}

/// <summary>Encodes and decodes single values: bool, int, long, float, double, string, Vector2/3, Quaternion, byte[] and arrays of these.</summary>
public static class ValueCodec
{
    public static bool IsSupported(object? value) => value switch
    {
        null or bool or int or long or float or double or string or Vector2 or Vector3 or Quaternion or byte[] => true,
        object?[] items when items.GetType() == typeof(object[]) => items.All(IsSupported),
        Array array => ElementTag(array.GetType().GetElementType()!) is not null,
        _ => false,
    };

    public static void Write(PacketWriter writer, object? value) => Write(writer, value, 0);

    private static void Write(PacketWriter writer, object? value, int depth)
    {
        if (depth > Limits.MaxValueDepth)
            throw new ProtocolException($"values nested deeper than {Limits.MaxValueDepth}");
        switch (value)
        {
            case null: writer.WriteByte((byte)ValueTag.Null); break;
            case bool b: writer.WriteByte((byte)ValueTag.Bool); writer.WriteBool(b); break;
            case int i: writer.WriteByte((byte)ValueTag.Int); writer.WriteVarInt(i); break;
            case long l: writer.WriteByte((byte)ValueTag.Long); writer.WriteLong(l); break;
            case float f: writer.WriteByte((byte)ValueTag.Float); writer.WriteFloat(f); break;
            case double d: writer.WriteByte((byte)ValueTag.Double); writer.WriteDouble(d); break;
            case string s: writer.WriteByte((byte)ValueTag.String); writer.WriteString(s); break;
            case Vector2 v2: writer.WriteByte((byte)ValueTag.Vector2); writer.WriteFloat(v2.X); writer.WriteFloat(v2.Y); break;
            case Vector3 v3: writer.WriteByte((byte)ValueTag.Vector3); writer.WriteVector3(v3); break;
            case Quaternion q: writer.WriteByte((byte)ValueTag.Quaternion); writer.WriteQuaternion(q); break;
            case byte[] bytes:
                CheckLength(bytes.Length, Limits.MaxPacketBytes);
                writer.WriteByte((byte)ValueTag.Bytes);
                writer.WriteBytes(bytes);
                break;
            case object?[] items when items.GetType() == typeof(object[]):
                CheckLength(items.Length, Limits.MaxArrayLength);
                writer.WriteByte((byte)ValueTag.Array);
                writer.WriteVarUInt((uint)items.Length);
                foreach (var item in items)
                    Write(writer, item, depth + 1);
                break;
            case Array array when ElementTag(array.GetType().GetElementType()!) is { } tag:
                CheckLength(array.Length, Limits.MaxArrayLength);
                writer.WriteByte((byte)ValueTag.TypedArray);
                writer.WriteByte((byte)tag);
                writer.WriteVarUInt((uint)array.Length);
                foreach (var item in array)
                    WriteUntagged(writer, tag, item!);
                break;
            default:
                throw new ArgumentException($"a value of type {value.GetType().Name} cannot be sent over the network");
        }
    }

    private static void CheckLength(int length, int max)
    {
        if (length > max)
            throw new ProtocolException($"array of {length} items is over the limit of {max}");
    }

    private static ValueTag? ElementTag(Type type) =>
        type == typeof(bool) ? ValueTag.Bool
        : type == typeof(int) ? ValueTag.Int
        : type == typeof(long) ? ValueTag.Long
        : type == typeof(float) ? ValueTag.Float
        : type == typeof(double) ? ValueTag.Double
        : type == typeof(string) ? ValueTag.String
        : type == typeof(Vector2) ? ValueTag.Vector2
        : type == typeof(Vector3) ? ValueTag.Vector3
        : type == typeof(Quaternion) ? ValueTag.Quaternion
        : null;

    private static void WriteUntagged(PacketWriter writer, ValueTag tag, object item)
    {
        switch (tag)
        {
            case ValueTag.Bool: writer.WriteBool((bool)item); break;
            case ValueTag.Int: writer.WriteVarInt((int)item); break;
            case ValueTag.Long: writer.WriteLong((long)item); break;
            case ValueTag.Float: writer.WriteFloat((float)item); break;
            case ValueTag.Double: writer.WriteDouble((double)item); break;
            case ValueTag.String: writer.WriteString((string?)item ?? ""); break;
            case ValueTag.Vector2: var v = (Vector2)item; writer.WriteFloat(v.X); writer.WriteFloat(v.Y); break;
            case ValueTag.Vector3: writer.WriteVector3((Vector3)item); break;
            case ValueTag.Quaternion: writer.WriteQuaternion((Quaternion)item); break;
        }
    }

    public static object? Read(ref PacketReader reader) => Read(ref reader, 0);

    private static object? Read(ref PacketReader reader, int depth)
    {
        if (depth > Limits.MaxValueDepth)
            throw new ProtocolException($"values nested deeper than {Limits.MaxValueDepth}");
        var tag = (ValueTag)reader.ReadByte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.Bytes: return reader.ReadBytes(Limits.MaxPacketBytes).ToArray();
            case ValueTag.Array:
                {
                    int count = reader.ReadCount(Math.Min(Limits.MaxArrayLength, reader.Remaining));
                    var items = new object?[count];
                    for (int i = 0; i < count; i++)
                        items[i] = Read(ref reader, depth + 1);
                    return items;
                }
            case ValueTag.TypedArray:
                {
                    var element = (ValueTag)reader.ReadByte();
                    int count = reader.ReadCount(Math.Min(Limits.MaxArrayLength, reader.Remaining));
                    return ReadTypedArray(ref reader, element, count);
                }
            default:
                return ReadUntagged(ref reader, tag);
        }
    }

    private static object ReadUntagged(ref PacketReader reader, ValueTag tag) => tag switch
    {
        ValueTag.Bool => reader.ReadBool(),
        ValueTag.Int => reader.ReadVarInt(),
        ValueTag.Long => reader.ReadLong(),
        ValueTag.Float => reader.ReadFloat(),
        ValueTag.Double => reader.ReadDouble(),
        ValueTag.String => reader.ReadString(),
        ValueTag.Vector2 => new Vector2(reader.ReadFloat(), reader.ReadFloat()),
        ValueTag.Vector3 => reader.ReadVector3(),
        ValueTag.Quaternion => reader.ReadQuaternion(),
        _ => throw new ProtocolException($"unknown value tag {(byte)tag}"),
    };

    private static Array ReadTypedArray(ref PacketReader reader, ValueTag element, int count)
    {
        Array array = element switch
        {
            ValueTag.Bool => new bool[count],
            ValueTag.Int => new int[count],
            ValueTag.Long => new long[count],
            ValueTag.Float => new float[count],
            ValueTag.Double => new double[count],
            ValueTag.String => new string[count],
            ValueTag.Vector2 => new Vector2[count],
            ValueTag.Vector3 => new Vector3[count],
            ValueTag.Quaternion => new Quaternion[count],
            _ => throw new ProtocolException($"unknown array element tag {(byte)element}"),
        };
        for (int i = 0; i < count; i++)
            array.SetValue(ReadUntagged(ref reader, element), i);
        return array;
    }

    /// <summary>A list of values (call arguments, instantiation data) with its count first.</summary>
    public static void WriteList(PacketWriter writer, IReadOnlyList<object?>? values)
    {
        int count = values?.Count ?? 0;
        if (count > Limits.MaxArguments)
            throw new ProtocolException($"{count} values are over the limit of {Limits.MaxArguments}");
        writer.WriteVarUInt((uint)count);
        for (int i = 0; i < count; i++)
            Write(writer, values![i]);
    }

    public static object?[] ReadList(ref PacketReader reader)
    {
        int count = reader.ReadCount(Limits.MaxArguments);
        if (count == 0)
            return [];
        var values = new object?[count];
        for (int i = 0; i < count; i++)
            values[i] = Read(ref reader);
        return values;
    }
}
