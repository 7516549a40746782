/*
 * Builds one packet at a time in a byte array that is kept between packets. Writes reserve their
 * space through Take, which grows the array and advances the length, then fill the span they got.
 * Reset and Truncate only move the length, so old bytes stay in the array beyond it. Written and
 * Buffer expose that same storage, so use them before the next write or Reset.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace HeroRings.Network.Protocol;

/// <summary>Writes one packet into a reused, growing buffer; <see cref="Reset"/> starts the next one without allocating.</summary>
public sealed class PacketWriter
{
    private byte[] _buffer;
    private int _length;

    public PacketWriter(int capacity = 256) => _buffer = new byte[capacity];

    public int Length => _length;
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);
    /// <summary>
    /// Only the first Length bytes belong to the packet. Fetch the array anew after writing, since
    /// growth replaces it.
    /// </summary>
    public byte[] Buffer => _buffer;

    public void Reset() => _length = 0;

    /// <summary>Cuts the packet back to an earlier length (used to drop a half-written entry).</summary>
    public void Truncate(int length) => _length = Math.Clamp(length, 0, _length);

    private Span<byte> Take(int count)
    {
        // Doubling keeps repeated small writes cheap, and the exact need wins when it is larger.
        // With 250 of 256 bytes used, 10 more give 512, while 600 more give 850. Resizing moves to
        // a new array, so a span from an earlier Take no longer reaches the packet.
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteByte(byte value) => Take(1)[0] = value;
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);
    public void WriteUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);
    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    /// <summary>LEB128 of an unsigned value: small ids and lengths take one byte.</summary>
    public void WriteVarUInt(uint value)
    {
        // Emits the low seven bits with the top bit set while more follow. 300 becomes AC, then
        // 300 >> 7 = 2 is written as 02.
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>Zig-zag then LEB128, so small negative numbers stay short too.</summary>
    public void WriteVarInt(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));

    /// <summary>
    /// The limit counts UTF-8 bytes, not characters, and is checked before anything is written, so
    /// a refused text leaves the length unchanged.
    /// </summary>
    public void WriteString(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > Limits.MaxStringBytes)
            throw new ProtocolException($"text of {count} bytes is over the limit of {Limits.MaxStringBytes}");
        WriteVarUInt((uint)count);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarUInt((uint)bytes.Length);
        bytes.CopyTo(Take(bytes.Length));
    }

    /// <summary>
    /// Writes no length, unlike WriteBytes, so the reader must know from elsewhere where these
    /// bytes end.
    /// </summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void WriteVector3(Vector3 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
        WriteFloat(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteFloat(q.X);
        WriteFloat(q.Y);
        WriteFloat(q.Z);
        WriteFloat(q.W);
    }
}
