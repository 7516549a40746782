namespace HeroRings.Network.Transport;

/// <summary>What the fault-injecting wrapper does to traffic, in each direction.</summary>
public sealed record FaultSettings
{
    public double LatencySeconds { get; init; }
    /// <summary>Extra delay drawn uniformly from [0, JitterSeconds] per packet.</summary>
    public double JitterSeconds { get; init; }
    /// <summary>Chance that a sequenced packet is dropped.</summary>
    public double LossChance { get; init; }
    /// <summary>Chance that a sequenced packet is delivered twice.</summary>
    public double DuplicateChance { get; init; }
    /// <summary>Chance that a sequenced packet is held back by an extra latency, so later ones overtake it.</summary>
    public double ReorderChance { get; init; }
    public int Seed { get; init; } = 1;
}

/// <summary>
/// Wraps a client transport and degrades it: latency and jitter for everything, and for sequenced packets loss,
/// duplication and reordering. Reliable packets keep their order and are never lost or doubled, as the wrapped
/// transport's own reliability guarantees. Time comes from the given clock so tests stay deterministic.
/// </summary>
public sealed class FaultInjectingTransport : IClientTransport, ITransportListener
{
    private readonly IClientTransport _inner;
    private readonly FaultSettings _settings;
    private readonly Func<double> _clock;
    private readonly Random _random;
    private readonly List<Held> _outgoing = [];
    private readonly List<Held> _incoming = [];
    private double _lastReliableOut;
    private double _lastReliableIn;
    private long _order;

    private enum Kind : byte { Data, Connected, Disconnected }

    private readonly record struct Held(double Due, long Order, Kind Kind, byte[] Data, Delivery Delivery, TransportCloseReason Reason);

    public FaultInjectingTransport(IClientTransport inner, FaultSettings settings, Func<double> clock)
    {
        _inner = inner;
        _settings = settings;
        _clock = clock;
        _random = new Random(settings.Seed);
    }

    public int Dropped { get; private set; }
    public int Duplicated { get; private set; }

    public void Connect(string host, int port) => _inner.Connect(host, port);

    public void Disconnect()
    {
        _outgoing.Clear();
        _incoming.Clear();
        _inner.Disconnect();
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery) =>
        Hold(_outgoing, ref _lastReliableOut, Kind.Data, data.ToArray(), delivery, default);

    public void Flush()
    {
        Release(_outgoing, held => _inner.Send(held.Data, held.Delivery));
        _inner.Flush();
    }

    public void Poll(ITransportListener listener)
    {
        // Held packets fall due with time, not with the caller's next flush.
        if (_outgoing.Count > 0)
            Flush();
        _inner.Poll(this);
        Release(_incoming, held =>
        {
            switch (held.Kind)
            {
                case Kind.Connected: listener.OnConnected(0); break;
                case Kind.Data: listener.OnData(0, held.Data, held.Delivery); break;
                case Kind.Disconnected: listener.OnDisconnected(0, held.Reason, held.Data); break;
            }
        });
    }

    void ITransportListener.OnConnected(int connection) =>
        Hold(_incoming, ref _lastReliableIn, Kind.Connected, [], Delivery.Reliable, default);

    void ITransportListener.OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery) =>
        Hold(_incoming, ref _lastReliableIn, Kind.Data, data.ToArray(), delivery, default);

    void ITransportListener.OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> closeData) =>
        Hold(_incoming, ref _lastReliableIn, Kind.Disconnected, closeData.ToArray(), Delivery.Reliable, reason);

    private void Hold(List<Held> queue, ref double lastReliableDue, Kind kind, byte[] data, Delivery delivery, TransportCloseReason reason)
    {
        double now = _clock();
        double due = now + _settings.LatencySeconds + _random.NextDouble() * _settings.JitterSeconds;
        if (kind != Kind.Data || delivery == Delivery.Reliable)
        {
            // Reliable traffic never overtakes itself.
            due = Math.Max(due, lastReliableDue);
            lastReliableDue = due;
            queue.Add(new(due, _order++, kind, data, delivery, reason));
            return;
        }
        if (_random.NextDouble() < _settings.LossChance)
        {
            Dropped++;
            return;
        }
        if (_random.NextDouble() < _settings.ReorderChance)
            due += _settings.LatencySeconds + _settings.JitterSeconds + 0.05;
        queue.Add(new(due, _order++, kind, data, delivery, reason));
        if (_random.NextDouble() < _settings.DuplicateChance)
        {
            Duplicated++;
            queue.Add(new(due + _random.NextDouble() * 0.01, _order++, kind, data, delivery, reason));
        }
    }

    private void Release(List<Held> queue, Action<Held> deliver)
    {
        if (queue.Count == 0)
            return;
        double now = _clock();
        queue.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        int released = 0;
        while (released < queue.Count && queue[released].Due <= now)
            released++;
        if (released == 0)
            return;
        var due = queue.GetRange(0, released);
        queue.RemoveRange(0, released);
        foreach (var held in due)
            deliver(held);
    }

    public void Dispose() => _inner.Dispose();
}
