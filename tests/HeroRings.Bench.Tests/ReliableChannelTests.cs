using System.Buffers.Binary;
using System.Diagnostics;
using HeroRings.Bench.RoomServer.Lean;

namespace HeroRings.Bench.Tests;

public class ReliableChannelTests
{
    private static readonly long Ms = Stopwatch.Frequency / 1000;

    public static TheoryData<string, ushort, ushort[], ushort[], ushort, uint> Arrivals => new()
    {
        // case, first sequence, arrivals, delivered in order, ack after, ack bits after
        { "in order", 0, [0, 1, 2], [0, 1, 2], 3, 0 },
        { "duplicates", 0, [0, 0, 1, 1, 0], [0, 1], 2, 0 },
        { "gap held", 0, [0, 2, 3], [0], 1, 0b11 },
        { "gap then fill", 0, [0, 2, 3, 1], [0, 1, 2, 3], 4, 0 },
        { "nothing before the gap", 0, [1, 3], [], 0, 0b101 },
        { "wrap-around", 65534, [65534, 0, 65535, 1], [65534, 65535, 0, 1], 2, 0 },
        { "old copy after the wrap", 65535, [65535, 0, 65535], [65535, 0], 1, 0 },
        { "last in the window", 0, [32], [], 0, 1u << 31 },
        { "beyond the window", 0, [33], [], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void ReceiverDeliversOnceAndInOrder(string name, ushort first, ushort[] arrivals, ushort[] delivered, ushort ack, uint bits)
    {
        var receiver = new ReliableReceiver(first);
        var got = new List<ushort>();
        foreach (var sequence in arrivals)
        {
            var message = new byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(message, sequence);
            receiver.Receive(sequence, message);
            while (receiver.TryDeliver(out var m))
                got.Add(BinaryPrimitives.ReadUInt16LittleEndian(m));
        }
        Assert.True(delivered.SequenceEqual(got), $"{name}: delivered {string.Join(",", got)}");
        Assert.Equal(ack, receiver.Ack);
        Assert.Equal(bits, receiver.AckBits);
    }

    private static List<ushort> Written(ReliableSender sender, long now)
    {
        var buffer = new byte[8192];
        int length = sender.WriteDue(buffer, LeanWire.Call, now);
        var sequences = new List<ushort>();
        int at = 0;
        while (LeanWire.TryRead(buffer.AsSpan(0, length), ref at, out byte kind, out _, out ushort sequence, out _))
        {
            Assert.Equal(LeanWire.Call, kind);
            sequences.Add(sequence);
        }
        Assert.Equal(length, at);
        return sequences;
    }

    [Fact]
    public void SenderResendsOnlyWhatIsUnackedAfterItsTimeout()
    {
        var sender = new ReliableSender(65534);
        for (int i = 0; i < 4; i++)
            Assert.True(sender.Enqueue([(byte)i]));
        long t = 1000 * Ms;
        // Never sent: due for a datagram of its own, but not a resend (those wait for a beat's datagram).
        Assert.True(sender.HasDue(t));
        Assert.False(sender.HasDue(t, resendsOnly: true));
        Assert.Equal([65534, 65535, 0, 1], Written(sender, t));
        Assert.Empty(Written(sender, t + 1));
        Assert.False(sender.HasDue(t + sender.Timeout - 1));
        // The first arrived, and the last two after a gap: only the second is missing.
        sender.OnAck(65535, 0b11, t + 5 * Ms);
        Assert.Equal(3, sender.Pending);
        Assert.True(sender.HasDue(t + sender.Timeout, resendsOnly: true));
        Assert.Equal([65535], Written(sender, t + sender.Timeout));
        Assert.Equal(1, sender.Resends);
        sender.OnAck(2, 0, t + 300 * Ms);
        Assert.Equal(0, sender.Pending);
        Assert.Empty(Written(sender, t + 10_000 * Ms));
    }

    [Fact]
    public void SenderKeepsToItsWindowAndIgnoresAcksForWhatItNeverSent()
    {
        var sender = new ReliableSender();
        for (int i = 0; i < 40; i++)
            Assert.True(sender.Enqueue([(byte)i]));
        var first = Written(sender, 0);
        Assert.Equal(ReliableSender.Window, first.Count);
        Assert.Equal(32, first[^1]);
        // An ack beyond anything sent (a bogus or very late one) changes nothing.
        sender.OnAck(100, uint.MaxValue, Ms);
        Assert.Equal(40, sender.Pending);
        sender.OnAck(5, 0, Ms);
        Assert.Equal([33, 34, 35, 36, 37], Written(sender, Ms));
        for (int i = 0; i < 64 - 35; i++)
            Assert.True(sender.Enqueue([1]));
        Assert.False(sender.Enqueue([1]));
        Assert.False(new ReliableSender().Enqueue(new byte[ReliableSender.MaxMessage + 1]));
    }

    [Fact]
    public void TimeoutFollowsTheMeasuredRoundTrip()
    {
        // An ack just after a resend could answer the first copy: timing it would make the wait far too short.
        var resent = new ReliableSender();
        long initial = resent.Timeout;
        resent.Enqueue([1]);
        Written(resent, 0);
        Assert.Single(Written(resent, initial));
        resent.OnAck(1, 0, initial + 2 * Ms);
        Assert.Equal(initial, resent.Timeout);

        var sender = new ReliableSender();
        long t = 0;
        for (int i = 0; i < 20; i++)
        {
            sender.Enqueue([1]);
            Assert.Single(Written(sender, t));
            t += 200 * Ms;
            sender.OnAck((ushort)(i + 1), 0, t);
        }
        // A steady 200 ms round trip: wait a little longer than that, never less.
        Assert.InRange(sender.Timeout, 200 * Ms, 260 * Ms);
        sender.Enqueue([1]);
        Written(sender, t);
        Assert.False(sender.HasDue(t + 199 * Ms));
        Assert.True(sender.HasDue(t + sender.Timeout));
    }

    [Theory]
    [InlineData(0.0, (ushort)0)]
    [InlineData(0.3, (ushort)0)]
    [InlineData(0.3, (ushort)65400)]
    [InlineData(0.5, (ushort)65530)]
    public void EveryMessageArrivesOnceAndInOrderOverALossyLink(double loss, ushort first)
    {
        const int Messages = 500;
        var random = new Random(12345);
        var sender = new ReliableSender(first);
        var receiver = new ReliableReceiver(first);
        var buffer = new byte[LeanWire.MaxDatagram];
        var got = new List<int>();
        int queued = 0;
        long t = 0;
        for (int step = 0; step < 20_000 && got.Count < Messages; step++, t += 10 * Ms)
        {
            while (queued < Messages && sender.Pending < 40)
            {
                var message = new byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(message, queued++);
                Assert.True(sender.Enqueue(message));
            }
            int length = sender.WriteDue(buffer, LeanWire.Call, t);
            if (random.NextDouble() >= loss)
            {
                int at = 0;
                while (LeanWire.TryRead(buffer.AsSpan(0, length), ref at, out _, out _, out ushort sequence, out var payload))
                    receiver.Receive(sequence, payload);
                while (receiver.TryDeliver(out var m))
                    got.Add(BinaryPrimitives.ReadInt32LittleEndian(m));
            }
            if (random.NextDouble() >= loss)
                sender.OnAck(receiver.Ack, receiver.AckBits, t + 5 * Ms);
        }
        Assert.Equal(Enumerable.Range(0, Messages), got);
        Assert.Equal(0, sender.Pending);
        if (loss > 0)
            Assert.True(sender.Resends > 0);
    }
}
