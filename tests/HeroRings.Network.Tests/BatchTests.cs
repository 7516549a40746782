using HeroRings.Network.Protocol;

namespace HeroRings.Network.Tests;

/// <summary>Several messages in one packet: written in order, read back in order, malformed framing refused.</summary>
public sealed class BatchTests
{
    private static List<byte[]> ReadAll(ReadOnlySpan<byte> packet)
    {
        var messages = new List<byte[]>();
        if (!Batch.IsBatch(packet))
        {
            messages.Add(packet.ToArray());
            return messages;
        }
        var reader = new BatchReader(packet);
        while (reader.TryNext(out var message))
            messages.Add(message.ToArray());
        return messages;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(200)]
    public void Messages_come_back_in_the_order_they_were_added(int count)
    {
        var writer = new BatchWriter(64 * 1024);
        var sent = Enumerable.Range(0, count).Select(i => (byte[])[(byte)ClientOp.Rpc, (byte)i, .. new byte[i % 150]]).ToList();
        foreach (var m in sent)
            Assert.True(writer.TryAdd(m));

        Assert.Equal(sent, ReadAll(writer.Packet));
        // A lone message travels bare, as peers that never batch send it.
        Assert.Equal(count == 1, !Batch.IsBatch(writer.Packet));
    }

    [Fact]
    public void A_full_writer_refuses_the_next_message_and_keeps_what_it_has()
    {
        var writer = new BatchWriter(100);
        var message = new byte[30];
        message[0] = (byte)ServerOp.Stream;
        int added = 0;
        while (writer.TryAdd(message))
            added++;

        Assert.Equal(3, added);
        Assert.True(writer.Packet.Length <= writer.Capacity);
        Assert.Equal(3, ReadAll(writer.Packet).Count);
        writer.Clear();
        Assert.True(writer.IsEmpty);
        Assert.True(writer.TryAdd(message));
    }

    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "no messages", [Batch.Marker] },
        { "empty entry", [Batch.Marker, 2, (byte)ClientOp.LeaveRoom, 0, 0] },
        { "entry past the end", [Batch.Marker, 2, (byte)ClientOp.LeaveRoom, 0, 9, (byte)ClientOp.Rpc] },
        { "nested batch", [Batch.Marker, 3, Batch.Marker, 1, (byte)ClientOp.JoinRandom] },
        { "length without end", [Batch.Marker, 0x80, 0x80, 0x80, 0x80, 0x80] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_framing_is_refused_with_a_reason(string name, byte[] packet)
    {
        var e = Assert.Throws<ProtocolException>(() => ReadAll(packet));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), name);
    }
}
