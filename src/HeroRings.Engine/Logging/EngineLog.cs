namespace HeroRings.Engine.Logging;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>One kept line; <see cref="Exception"/> is the failure behind an error line, when there was one.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, long Frame, Exception? Exception = null);

/// <summary>
/// The world's log. Every line at or above <see cref="MinimumLevel"/> is kept in a bounded buffer
/// that tests read, and is written to the sink (stdout, a file) when one is set.
/// </summary>
public sealed class EngineLog
{
    // Most worlds log a few hundred lines; the buffer starts small and doubles up to the capacity.
    private const int InitialSize = 256;
    private readonly int _capacity;
    private LogLine[] _ring;
    private int _start;
    private int _count;
    private readonly object _lock = new();

    public EngineLog(int capacity = 100_000)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity), "log capacity must be positive");
        _capacity = capacity;
        _ring = new LogLine[Math.Min(capacity, InitialSize)];
    }

    /// <summary>Lines below this level are dropped. Debug is off unless a test or --verbose asks for it.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Where lines also go; null keeps them in memory only.</summary>
    public TextWriter? Sink { get; set; }

    /// <summary>Put before every line written to the sink, to tell several worlds apart.</summary>
    public string Prefix { get; set; } = "";

    /// <summary>The frame number stamped on new lines.</summary>
    public Func<long>? FrameSource { get; set; }

    /// <summary>Raised for every kept line, on the thread that wrote it (the headless host watches errors here).</summary>
    public event Action<LogLine>? LineWritten;

    public bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>An error caused by an exception: the sink gets its stack trace under the line.</summary>
    public void Error(string text, Exception exception) => Write(LogLevel.Error, text, exception);

    public void Write(LogLevel level, string text, Exception? exception = null)
    {
        if (level < MinimumLevel) return;
        var line = new LogLine(level, text, FrameSource?.Invoke() ?? 0, exception);
        lock (_lock)
        {
            Keep(line);
            var sink = Sink;
            if (sink != null)
            {
                sink.WriteLine($"{Prefix}{LevelName(level)} {text}");
                if (exception != null) WriteTrace(sink, exception);
                sink.Flush();
            }
        }
        LineWritten?.Invoke(line);
    }

    private void Keep(LogLine line)
    {
        if (_count == _ring.Length && _ring.Length < _capacity)
        {
            var grown = new LogLine[Math.Min(_capacity, _ring.Length * 2)];
            for (int i = 0; i < _count; i++) grown[i] = _ring[(_start + i) % _ring.Length];
            _ring = grown;
            _start = 0;
        }
        int index = (_start + _count) % _ring.Length;
        _ring[index] = line;
        if (_count < _ring.Length) _count++;
        else _start = (_start + 1) % _ring.Length;
    }

    private void WriteTrace(TextWriter sink, Exception exception)
    {
        foreach (var traceLine in exception.ToString().Split('\n'))
            sink.WriteLine($"{Prefix}error     {traceLine.TrimEnd('\r')}");
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lock)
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
        lock (_lock) { _start = 0; _count = 0; }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info ",
        LogLevel.Warning => "warn ",
        _ => "error",
    };
}
