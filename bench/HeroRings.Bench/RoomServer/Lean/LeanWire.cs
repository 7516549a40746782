using System.Buffers.Binary;

namespace HeroRings.Bench.RoomServer.Lean;

/// <summary>
/// The lean relay's datagrams. Connect [1][token u32] → Accepted [2][token u32][room u32][slot u8][phase u8];
/// Data [3][ack u16][ack bits u32] then messages: a stream [1][slot u8][sequence u16][length u8][bytes] (newest
/// wins), a call [2][sequence u16][length u8][bytes] (reliable, in order); Bye [4]. Little-endian throughout.
/// </summary>
internal static class LeanWire
{
    public const byte Connect = 1, Accepted = 2, Data = 3, Bye = 4;
    public const byte Stream = 1, Call = 2;
    public const int HeaderBytes = 7;
    public const int StreamHeaderBytes = 5;
    public const int AcceptedBytes = 11;
    // Well under any path's MTU; nothing here is ever fragmented.
    public const int MaxDatagram = 1200;
    public const int RoomSize = 8;

    public static void WriteHeader(Span<byte> datagram, ReliableReceiver from)
    {
        datagram[0] = Data;
        BinaryPrimitives.WriteUInt16LittleEndian(datagram[1..], from.Ack);
        BinaryPrimitives.WriteUInt32LittleEndian(datagram[3..], from.AckBits);
        from.AckOwed = false;
    }

    public static int WriteStream(Span<byte> into, byte slot, ushort sequence, ReadOnlySpan<byte> payload)
    {
        into[0] = Stream;
        into[1] = slot;
        BinaryPrimitives.WriteUInt16LittleEndian(into[2..], sequence);
        into[4] = (byte)payload.Length;
        payload.CopyTo(into[StreamHeaderBytes..]);
        return StreamHeaderBytes + payload.Length;
    }

    /// <summary>One message of a Data datagram read at <paramref name="at"/>; false at the end or on a malformed one.</summary>
    public static bool TryRead(ReadOnlySpan<byte> datagram, ref int at, out byte kind, out byte slot, out ushort sequence, out ReadOnlySpan<byte> payload)
    {
        kind = slot = 0;
        sequence = 0;
        payload = default;
        if (at >= datagram.Length)
            return false;
        kind = datagram[at];
        int header = kind == Stream ? StreamHeaderBytes : kind == Call ? 4 : -1;
        if (header < 0 || at + header > datagram.Length)
            return false;
        if (kind == Stream)
            slot = datagram[at + 1];
        sequence = BinaryPrimitives.ReadUInt16LittleEndian(datagram[(at + header - 3)..]);
        int length = datagram[at + header - 1];
        if (at + header + length > datagram.Length)
            return false;
        payload = datagram.Slice(at + header, length);
        at += header + length;
        return true;
    }
}
