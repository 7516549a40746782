namespace HeroRings.Network.Protocol;

/// <summary>
/// Several messages in one packet: the marker byte, then for each message its length (LEB128) and its bytes.
/// A packet that does not start with the marker is one message, as before. Sending one packet (one datagram)
/// for what a tick produced for one peer is what keeps a busy server's system calls down.
/// </summary>
public static class Batch
{
    /// <summary>First byte of a batch; no client or server opcode uses it.</summary>
    public const byte Marker = 0xBA;

    public static bool IsBatch(ReadOnlySpan<byte> packet) => packet.Length > 0 && packet[0] == Marker;

    /// <summary>Bytes a message of <paramref name="length"/> bytes takes inside a batch.</summary>
    public static int EntrySize(int length) => VarUIntSize((uint)length) + length;

    private static int VarUIntSize(uint value)
    {
        int size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }
        return size;
    }
}

/// <summary>
/// Reads the messages of a batch in order. Every length is checked against what is left, and an empty entry,
/// a nested batch or a batch without entries is malformed: <see cref="ProtocolException"/> names what was wrong.
/// </summary>
public ref struct BatchReader
{
    private PacketReader _reader;
    private int _count;

    public BatchReader(ReadOnlySpan<byte> packet)
    {
        if (!Batch.IsBatch(packet))
            throw new ProtocolException("not a batch: the first byte is not the batch marker");
        _reader = new PacketReader(packet[1..]);
        _count = 0;
    }

    /// <summary>Messages read so far.</summary>
    public readonly int Count => _count;

    public bool TryNext(out ReadOnlySpan<byte> message)
    {
        if (_reader.Remaining == 0)
        {
            if (_count == 0)
                throw new ProtocolException("batch holds no messages");
            message = default;
            return false;
        }
        int length = _reader.ReadCount(Limits.MaxPacketBytes);
        if (length == 0)
            throw new ProtocolException($"batch entry {_count + 1} is empty");
        message = _reader.ReadRaw(length);
        if (message[0] == Batch.Marker)
            throw new ProtocolException($"batch entry {_count + 1} is itself a batch");
        _count++;
        return true;
    }
}

/// <summary>
/// Collects messages for one peer and one delivery into a reused buffer of a fixed capacity (the datagram the
/// transport can send whole). One message goes out bare, so a lone message looks as it always did.
/// </summary>
public sealed class BatchWriter
{
    private readonly byte[] _buffer;
    private int _length;
    private int _firstStart;
    private int _firstLength;

    public BatchWriter(int capacity)
    {
        if (capacity < 16)
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "a batch needs room for at least one small message");
        _buffer = new byte[capacity];
        Clear();
    }

    public int Capacity => _buffer.Length;
    public int Count { get; private set; }
    public bool IsEmpty => Count == 0;

    /// <summary>Whether a message of <paramref name="length"/> bytes still fits.</summary>
    public bool Fits(int length) => _length + Batch.EntrySize(length) <= _buffer.Length;

    /// <summary>Adds a message; false (and nothing added) when it does not fit, so the caller sends what it has first.</summary>
    public bool TryAdd(ReadOnlySpan<byte> message)
    {
        if (message.IsEmpty)
            throw new ArgumentException("a batch entry cannot be empty", nameof(message));
        if (!Fits(message.Length))
            return false;
        uint value = (uint)message.Length;
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[_length++] = (byte)value;
        if (Count == 0)
        {
            _firstStart = _length;
            _firstLength = message.Length;
        }
        message.CopyTo(_buffer.AsSpan(_length));
        _length += message.Length;
        Count++;
        return true;
    }

    /// <summary>The packet to send: the bare message when there is one, else the batch.</summary>
    public ReadOnlySpan<byte> Packet => Count == 1 ? _buffer.AsSpan(_firstStart, _firstLength) : _buffer.AsSpan(0, _length);

    public void Clear()
    {
        _buffer[0] = Batch.Marker;
        _length = 1;
        Count = 0;
    }
}
