/*
 * Decodes the fields of one packet from a span it does not own, moving a position forward with
 * each read. Reads come down to Take, the one place that checks the remaining length and advances,
 * and the larger reads are built from the smaller ones. Fields must be read in the order
 * PacketWriter wrote them, since the bytes carry no field names. As a struct it must be passed by
 * ref: a copy advances its own position and leaves the caller's where it was.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace HeroRings.Network.Protocol;

/// <summary>Reads one packet; every read checks the remaining length and throws <see cref="ProtocolException"/> when short.</summary>
public ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Remaining => _data.Length - _position;
    public readonly int Position => _position;
    public readonly ReadOnlySpan<byte> Rest => _data[_position..];

    /// <summary>
    /// Comparing with Remaining, and not adding count to the position, avoids integer overflow for
    /// a huge count. The check comes before the position moves, so a failed read consumes nothing.
    /// </summary>
    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
            throw new ProtocolException($"packet ends early: {count} bytes wanted at offset {_position}, {Remaining} left");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        byte b = ReadByte();
        // Only 0 and 1 are accepted, so a misaligned read is more likely to show up here than to
        // pass as true.
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new ProtocolException($"boolean byte {b} is neither 0 nor 1"),
        };
    }

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public uint ReadVarUInt()
    {
        uint result = 0;
        // Seven bits per byte, lowest group first; a clear top bit ends the number. Bytes AC 02
        // give 44 + (2 << 7) = 300. The shift runs 0, 7, 14, 21, 28, which bounds the loop at five
        // bytes.
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return result;
        }
        throw new ProtocolException("variable-length number longer than 5 bytes");
    }

    public int ReadVarInt()
    {
        uint raw = ReadVarUInt();
        // Undoes the writer's zig-zag: the low bit is the sign. Raw 4 gives 2 ^ 0 = 2, and raw 3
        // gives 1 ^ -1 = -2.
        return (int)(raw >> 1) ^ -(int)(raw & 1);
    }

    /// <summary>A length or count, checked against <paramref name="max"/> before anything is allocated for it.</summary>
    public int ReadCount(int max)
    {
        uint count = ReadVarUInt();
        // The comparison of uint with int is done in long, so a count above int.MaxValue is
        // rejected here and does not turn negative in the cast.
        if (count > max)
            throw new ProtocolException($"count {count} is over the limit of {max}");
        return (int)count;
    }

    public string ReadString()
    {
        int count = ReadCount(Limits.MaxStringBytes);
        try
        {
            return StrictUtf8.GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            // Rethrown as ProtocolException so that callers handle bad text like any other
            // malformed packet.
            throw new ProtocolException("text is not valid UTF-8");
        }
    }

    /// <summary>A text that names something (room, nickname, template, method): bounded in characters too.</summary>
    public string ReadName()
    {
        string value = ReadString();
        if (value.Length > Limits.MaxNameLength)
            throw new ProtocolException($"name of {value.Length} characters is over the limit of {Limits.MaxNameLength}");
        return value;
    }

    /// <summary>A part of the packet already read, by offset from the reader's start.</summary>
    public readonly ReadOnlySpan<byte> Span(int start, int length) => _data.Slice(start, length);

    /// <summary>
    /// The result is a view into the packet, not a copy; copy it if it must outlive the underlying
    /// buffer.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytes(int max) => Take(ReadCount(max));
    public ReadOnlySpan<byte> ReadRaw(int count) => Take(count);

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>
    /// The second argument makes invalid bytes throw; the default encoding would silently replace
    /// them with U+FFFD.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
}
