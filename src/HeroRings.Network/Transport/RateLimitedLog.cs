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
        string? summary;
        bool write;
        lock (_lock)
        {
            summary = NextWindow();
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

    /// <summary>Writes the count of lines left out once their second is over, also when no line follows; call it now and then.</summary>
    public void Flush()
    {
        string? summary;
        lock (_lock)
            summary = NextWindow();
        if (summary is not null)
            _sink(summary);
    }

    /// <summary>Opens a new window once a second has passed; returns the count line for the one that closed.</summary>
    private string? NextWindow()
    {
        double now = _clock();
        if (now - _windowStart < 1)
            return null;
        string? summary = _suppressed > 0 ? $"{_suppressed} log lines over the limit of {LinesPerSecond} a second were not written" : null;
        _windowStart = now;
        _inWindow = 0;
        _suppressed = 0;
        return summary;
    }

    /// <summary>Sends LiteNetLib's own lines (one per junk datagram, for one) through <paramref name="log"/>; it is one setting for the whole process.</summary>
    public static void RouteLiteNetLib(RateLimitedLog log) => NetDebug.Logger = new LiteNetLogger(log);

    private sealed class LiteNetLogger(RateLimitedLog log) : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args) =>
            log.Write($"LiteNetLib {level}: {(args.Length == 0 ? str : string.Format(str, args))}");
    }
}
