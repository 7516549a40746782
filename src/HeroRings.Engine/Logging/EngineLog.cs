namespace HeroRings.Engine.Logging;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

public readonly record struct LogLine(LogLevel Level, string Text, long Frame);

/// <summary>
/// The world's log. Every line at or above <see cref="MinimumLevel"/> is kept in a bounded buffer
/// that tests read, and is written to the sink (stdout, a file) when one is set.
/// </summary>
public sealed class EngineLog
{
    private readonly LogLine[] _ring;
    private int _start;
    private int _count;
    private readonly object _sinkLock = new();

    public EngineLog(int capacity = 100_000)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity), "log capacity must be positive");
        _ring = new LogLine[capacity];
    }

    /// <summary>Lines below this level are dropped. Debug is off unless a test or --verbose asks for it.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Where lines also go; null keeps them in memory only.</summary>
    public TextWriter? Sink { get; set; }

    /// <summary>Put before every line written to the sink, to tell several worlds apart.</summary>
    public string Prefix { get; set; } = "";

    /// <summary>The frame number stamped on new lines.</summary>
    public Func<long>? FrameSource { get; set; }

    public bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel) return;
        var line = new LogLine(level, text, FrameSource?.Invoke() ?? 0);
        lock (_ring)
        {
            int index = (_start + _count) % _ring.Length;
            _ring[index] = line;
            if (_count < _ring.Length) _count++;
            else _start = (_start + 1) % _ring.Length;
        }
        var sink = Sink;
        if (sink != null)
        {
            lock (_sinkLock)
            {
                sink.WriteLine($"{Prefix}{LevelName(level)} {text}");
                sink.Flush();
            }
        }
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_ring)
            {
                var copy = new LogLine[_count];
                for (int i = 0; i < _count; i++) copy[i] = _ring[(_start + i) % _ring.Length];
                return copy;
            }
        }
    }

    public IEnumerable<string> Texts(LogLevel? level = null)
    {
        foreach (var line in Lines)
            if (level == null || line.Level == level) yield return line.Text;
    }

    public bool Contains(string text) => Lines.Any(l => l.Text == text);

    public int Count(string text) => Lines.Count(l => l.Text == text);

    public void Clear()
    {
        lock (_ring) { _start = 0; _count = 0; }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info ",
        LogLevel.Warning => "warn ",
        _ => "error",
    };
}
