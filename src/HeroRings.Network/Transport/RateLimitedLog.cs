using System.Diagnostics;
using LiteNetLib;

namespace HeroRings.Network.Transport;

/// <summary>
/// A log that writes at most so many lines a second and counts the rest, so a flood of bad packets cannot flood
/// the log too. The count is written when the next second opens. Safe to use from several threads.
/// </summary>
public sealed class RateLimitedLog
{
    private readonly Action<string> _sink;
    private readonly Func<double> _clock;
    private readonly object _lock = new();
    private double _windowStart = double.NegativeInfinity;
    private int _inWindow;
    private long _suppressed;

    public RateLimitedLog(Action<string> sink, int linesPerSecond, Func<double>? clock = null)
    {
        _sink = sink;
        LinesPerSecond = linesPerSecond;
        _clock = clock ?? (static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    }

    public int LinesPerSecond { get; }

    /// <summary>Lines not written so far, over the whole run.</summary>
    public long SuppressedTotal { get; private set; }

    public void Write(string line)
    {
        string? summary = null;
        bool write;
        lock (_lock)
        {
            double now = _clock();
            if (now - _windowStart >= 1)
            {
                if (_suppressed > 0)
                    summary = $"{_suppressed} log lines over the limit of {LinesPerSecond} a second were not written";
                _windowStart = now;
                _inWindow = 0;
                _suppressed = 0;
            }
            write = _inWindow++ < LinesPerSecond;
            if (!write)
            {
                _suppressed++;
                SuppressedTotal++;
            }
        }
        if (summary is not null)
            _sink(summary);
        if (write)
            _sink(line);
    }

    /// <summary>Sends LiteNetLib's own lines (one per junk datagram, for one) through <paramref name="log"/>; it is one setting for the whole process.</summary>
    public static void RouteLiteNetLib(RateLimitedLog log) => NetDebug.Logger = new LiteNetLogger(log);

    private sealed class LiteNetLogger(RateLimitedLog log) : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args) =>
            log.Write($"LiteNetLib {level}: {(args.Length == 0 ? str : string.Format(str, args))}");
    }
}
