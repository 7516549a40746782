using System.Diagnostics;

namespace HeroRings.Bench.RoomServer.Lean;

/// <summary>16-bit sequence numbers that wrap: a is after b when it is less than half the range ahead.</summary>
internal static class Sequence
{
    public static int Distance(ushort from, ushort to) => (short)(ushort)(to - from);

    public static bool IsNewer(ushort a, ushort b) => Distance(b, a) > 0;
}

/// <summary>
/// The sending half of one reliable, ordered link: numbers each message, keeps it until the other side acks it,
/// and sends it again when no ack came within a time-out taken from the measured round trip.
/// </summary>
internal sealed class ReliableSender
{
    /// <summary>Messages in flight at most: what one cumulative ack and its 32 bits can confirm.</summary>
    public const int Window = 33;
    public const int MaxMessage = 64;
    // Queued and in flight together; a peer that lets more pile up does not answer.
    private const int Capacity = 64;

    private static readonly long InitialTimeout = Stopwatch.Frequency / 5;
    // Acks ride on the peer's next stream, up to one 20 Hz beat later: a shorter wait would resend for nothing.
    private static readonly long MinTimeout = Stopwatch.Frequency * 60 / 1000;
    private static readonly long MaxTimeout = Stopwatch.Frequency / 2;

    private readonly byte[] _data = new byte[Capacity * MaxMessage];
    private readonly byte[] _length = new byte[Capacity];
    private readonly long[] _sentAt = new long[Capacity];
    private readonly byte[] _sends = new byte[Capacity];
    private readonly bool[] _acked = new bool[Capacity];
    private ushort _oldest, _next;
    private long _smoothedRtt, _rttVariance;

    public ReliableSender(ushort first = 0) => _oldest = _next = first;

    /// <summary>Messages not yet acked, sent or not.</summary>
    public int Pending => (ushort)(_next - _oldest);
    public long Resends { get; private set; }

    /// <summary>How long to wait for an ack before sending again: RFC 6298's estimate, bounded.</summary>
    public long Timeout => _smoothedRtt == 0
        ? InitialTimeout
        : Math.Clamp(_smoothedRtt + 4 * _rttVariance, MinTimeout, MaxTimeout);

    /// <summary>Queues a message; false when it is too long or the queue is full (the peer is not answering).</summary>
    public bool Enqueue(ReadOnlySpan<byte> message)
    {
        if (message.Length > MaxMessage || Pending == Capacity)
            return false;
        int slot = _next % Capacity;
        message.CopyTo(_data.AsSpan(slot * MaxMessage));
        _length[slot] = (byte)message.Length;
        _sends[slot] = 0;
        _acked[slot] = false;
        _next++;
        return true;
    }

    /// <summary>Whether a message in the window waited longer than its time-out, or (unless only resends count) was never sent.</summary>
    public bool HasDue(long now, bool resendsOnly = false)
    {
        int inWindow = Math.Min(Pending, Window);
        for (int i = 0; i < inWindow; i++)
            if (IsDue((ushort)(_oldest + i) % Capacity, now, resendsOnly))
                return true;
        return false;
    }

    /// <summary>Writes the messages due as [tag][sequence][length][bytes], as many as fit; returns the bytes written.</summary>
    public int WriteDue(Span<byte> into, byte tag, long now)
    {
        int written = 0;
        int inWindow = Math.Min(Pending, Window);
        for (int i = 0; i < inWindow; i++)
        {
            ushort sequence = (ushort)(_oldest + i);
            int slot = sequence % Capacity;
            if (!IsDue(slot, now, resendsOnly: false))
                continue;
            int length = _length[slot];
            if (written + 4 + length > into.Length)
                break;
            into[written] = tag;
            into[written + 1] = (byte)sequence;
            into[written + 2] = (byte)(sequence >> 8);
            into[written + 3] = (byte)length;
            _data.AsSpan(slot * MaxMessage, length).CopyTo(into[(written + 4)..]);
            written += 4 + length;
            if (_sends[slot] > 0)
                Resends++;
            if (_sends[slot] < byte.MaxValue)
                _sends[slot]++;
            _sentAt[slot] = now;
        }
        return written;
    }

    /// <summary>The other side has everything before <paramref name="ack"/>, and ack + 1 + i where bit i is set.</summary>
    public void OnAck(ushort ack, uint bits, long now)
    {
        int cumulative = Sequence.Distance(_oldest, ack);
        // An ack older than what was already confirmed, or for messages never sent, changes nothing.
        if (cumulative > 0 && cumulative <= Pending)
            for (int i = 0; i < cumulative; i++)
                Confirm((ushort)(_oldest + i) % Capacity, now);
        for (int i = 0; i < 32 && bits != 0; i++, bits >>= 1)
        {
            if ((bits & 1) == 0)
                continue;
            int ahead = Sequence.Distance(_oldest, (ushort)(ack + 1 + i));
            if (ahead >= 0 && ahead < Pending)
                Confirm((ushort)(ack + 1 + i) % Capacity, now);
        }
        while (Pending > 0 && _acked[_oldest % Capacity])
            _oldest++;
    }

    private bool IsDue(int slot, long now, bool resendsOnly)
    {
        if (_acked[slot])
            return false;
        if (_sends[slot] == 0)
            return !resendsOnly;
        // Each resend of the same message waits twice as long, up to the bound.
        long wait = Math.Min(MaxTimeout, Timeout << Math.Min(_sends[slot] - 1, 4));
        return now - _sentAt[slot] >= wait;
    }

    private void Confirm(int slot, long now)
    {
        if (_acked[slot] || _sends[slot] == 0)
            return;
        _acked[slot] = true;
        // Only a message sent once tells the round trip: an ack after a resend could answer either copy.
        if (_sends[slot] == 1)
            AddRoundTrip(now - _sentAt[slot]);
    }

    private void AddRoundTrip(long sample)
    {
        if (_smoothedRtt == 0)
        {
            _smoothedRtt = Math.Max(1, sample);
            _rttVariance = sample / 2;
            return;
        }
        _rttVariance += (Math.Abs(_smoothedRtt - sample) - _rttVariance) / 4;
        _smoothedRtt = Math.Max(1, _smoothedRtt + (sample - _smoothedRtt) / 8);
    }
}

/// <summary>
/// The receiving half: keeps messages that arrive ahead of a gap, hands them out in order, and says what it has
/// as a cumulative ack and 32 bits for the messages after it.
/// </summary>
internal sealed class ReliableReceiver
{
    private const int Capacity = 64;
    private readonly byte[] _data = new byte[Capacity * ReliableSender.MaxMessage];
    private readonly byte[] _length = new byte[Capacity];
    private readonly bool[] _held = new bool[Capacity];
    private ushort _next;

    public ReliableReceiver(ushort first = 0) => _next = first;

    /// <summary>The next sequence number wanted in order: every one before it was received.</summary>
    public ushort Ack => _next;

    /// <summary>Set by every message received, so the peer hears of it even when nothing else goes its way.</summary>
    public bool AckOwed { get; set; }

    public uint AckBits
    {
        get
        {
            uint bits = 0;
            for (int i = 0; i < 32; i++)
                if (_held[(ushort)(_next + 1 + i) % Capacity])
                    bits |= 1u << i;
            return bits;
        }
    }

    /// <summary>Takes a message; false for a copy already had or one outside the window.</summary>
    public bool Receive(ushort sequence, ReadOnlySpan<byte> message)
    {
        AckOwed = true;
        int ahead = Sequence.Distance(_next, sequence);
        if (ahead < 0 || ahead >= ReliableSender.Window || message.Length > ReliableSender.MaxMessage)
            return false;
        int slot = sequence % Capacity;
        if (_held[slot])
            return false;
        message.CopyTo(_data.AsSpan(slot * ReliableSender.MaxMessage));
        _length[slot] = (byte)message.Length;
        _held[slot] = true;
        return true;
    }

    /// <summary>The next message in order, if it is here; its bytes stay valid until the next Receive.</summary>
    public bool TryDeliver(out ReadOnlySpan<byte> message)
    {
        int slot = _next % Capacity;
        if (!_held[slot])
        {
            message = default;
            return false;
        }
        _held[slot] = false;
        message = _data.AsSpan(slot * ReliableSender.MaxMessage, _length[slot]);
        _next++;
        return true;
    }
}
