using System.Numerics;

namespace HeroRings.Network.Protocol;

/// <summary>
/// The values one object streams in one update, written by its owner in a fixed order.
/// Each value keeps its tag so a reader that expects another type fails loudly instead of misreading.
/// </summary>
public sealed class ValueStreamWriter
{
    private PacketWriter _writer = new();
    private int _start;

    public int Count { get; private set; }

    internal void Begin(PacketWriter writer)
    {
        _writer = writer;
        _start = writer.Length;
        Count = 0;
    }

    internal int BytesWritten => _writer.Length - _start;

    public void Write(bool value) { _writer.WriteByte((byte)ValueTag.Bool); _writer.WriteBool(value); Count++; }
    public void Write(int value) { _writer.WriteByte((byte)ValueTag.Int); _writer.WriteVarInt(value); Count++; }
    public void Write(float value) { _writer.WriteByte((byte)ValueTag.Float); _writer.WriteFloat(value); Count++; }
    public void Write(double value) { _writer.WriteByte((byte)ValueTag.Double); _writer.WriteDouble(value); Count++; }
    public void Write(long value) { _writer.WriteByte((byte)ValueTag.Long); _writer.WriteLong(value); Count++; }
    public void Write(Vector3 value) { _writer.WriteByte((byte)ValueTag.Vector3); _writer.WriteVector3(value); Count++; }
    public void Write(Quaternion value) { _writer.WriteByte((byte)ValueTag.Quaternion); _writer.WriteQuaternion(value); Count++; }

    /// <summary>Any other supported value (strings, arrays …); these may allocate on the reading side.</summary>
    public void WriteValue(object? value) { ValueCodec.Write(_writer, value); Count++; }
}

/// <summary>Reads one object's streamed values in the order the owner wrote them.</summary>
public sealed class ValueStreamReader
{
    private byte[] _data = [];
    private int _position;
    private int _end;

    internal void Begin(byte[] data, int offset, int length)
    {
        _data = data;
        _position = offset;
        _end = offset + length;
    }

    public bool HasMore => _position < _end;

    private PacketReader Open(out int start)
    {
        start = _position;
        return new PacketReader(_data.AsSpan(_position, _end - _position));
    }

    private void Expect(ref PacketReader reader, ValueTag tag)
    {
        var found = (ValueTag)reader.ReadByte();
        if (found != tag)
            throw new ProtocolException($"streamed value is {found}, the reader expected {tag}");
    }

    public bool ReadBool() { var r = Open(out int s); Expect(ref r, ValueTag.Bool); var v = r.ReadBool(); _position = s + r.Position; return v; }
    public int ReadInt() { var r = Open(out int s); Expect(ref r, ValueTag.Int); var v = r.ReadVarInt(); _position = s + r.Position; return v; }
    public float ReadFloat() { var r = Open(out int s); Expect(ref r, ValueTag.Float); var v = r.ReadFloat(); _position = s + r.Position; return v; }
    public double ReadDouble() { var r = Open(out int s); Expect(ref r, ValueTag.Double); var v = r.ReadDouble(); _position = s + r.Position; return v; }
    public long ReadLong() { var r = Open(out int s); Expect(ref r, ValueTag.Long); var v = r.ReadLong(); _position = s + r.Position; return v; }
    public Vector3 ReadVector3() { var r = Open(out int s); Expect(ref r, ValueTag.Vector3); var v = r.ReadVector3(); _position = s + r.Position; return v; }
    public Quaternion ReadQuaternion() { var r = Open(out int s); Expect(ref r, ValueTag.Quaternion); var v = r.ReadQuaternion(); _position = s + r.Position; return v; }

    public object? ReadValue()
    {
        var r = Open(out int s);
        var v = ValueCodec.Read(ref r);
        _position = s + r.Position;
        return v;
    }
}
