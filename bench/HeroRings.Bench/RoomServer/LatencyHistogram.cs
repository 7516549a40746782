using System.Globalization;

namespace HeroRings.Bench.RoomServer;

/// <summary>Relay latencies in 20 µs buckets up to 200 ms; merged across worker processes through one text line.</summary>
internal sealed class LatencyHistogram
{
    private const double BucketMicros = 20;
    private readonly long[] _buckets = new long[10_001];

    public long Count { get; private set; }

    public void Add(double micros)
    {
        int index = (int)Math.Clamp(micros / BucketMicros, 0, _buckets.Length - 1);
        _buckets[index]++;
        Count++;
    }

    /// <summary>The latency in milliseconds below which the given fraction of samples lies.</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0)
            return double.NaN;
        long wanted = (long)Math.Ceiling(Count * fraction);
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= wanted)
                return (i + 0.5) * BucketMicros / 1000;
        }
        return _buckets.Length * BucketMicros / 1000;
    }

    public string Serialize() => string.Join(',', _buckets.Select((n, i) => (n, i)).Where(x => x.n > 0).Select(x => $"{x.i}:{x.n}"));

    public void Merge(string line)
    {
        foreach (var part in line.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = part.Split(':');
            long n = long.Parse(pair[1], CultureInfo.InvariantCulture);
            _buckets[int.Parse(pair[0], CultureInfo.InvariantCulture)] += n;
            Count += n;
        }
    }
}
