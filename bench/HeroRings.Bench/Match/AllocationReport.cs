using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace HeroRings.Bench.Match;

/// <summary>
/// Listens to the runtime's GC AllocationTick events (one about every 100 KB allocated, naming the
/// type of the object that crossed the mark) written between <see cref="Start"/> and
/// <see cref="Stop"/>, and sums them by type. A sample stands for the ~100 KB before it, so the
/// bytes are an estimate that sharpens with the run's length. Only the thread that made the
/// listener is counted, so the listener's own work on the dispatch thread stays out.
/// </summary>
internal sealed class AllocationReport : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int AllocationTickId = 10;

    private readonly object _gate = new();
    private readonly Dictionary<string, (long Samples, long Bytes)> _byType = new(StringComparer.Ordinal);
    private readonly long _threadId = CurrentOsThreadId();
    // Events reach the listener on a dispatch thread a little later: they are kept by the time
    // they were written, not by when they arrive. Ticks of DateTime.UtcNow.
    private long _from = long.MaxValue, _until = long.MaxValue;
    private long _samples;

    public void Start() => Interlocked.Exchange(ref _from, DateTime.UtcNow.Ticks);

    public void Stop() => Interlocked.Exchange(ref _until, DateTime.UtcNow.Ticks);

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != AllocationTickId || e.Payload == null || e.PayloadNames == null) return;
        long at = e.TimeStamp.ToUniversalTime().Ticks;
        if (at < Interlocked.Read(ref _from) || at > Interlocked.Read(ref _until)) return;
        if (_threadId != 0 && e.OSThreadId != _threadId) return;
        string type = "?";
        long bytes = 0;
        for (int i = 0; i < e.PayloadNames.Count; i++)
        {
            switch (e.PayloadNames[i])
            {
                case "TypeName": type = e.Payload[i] as string ?? "?"; break;
                case "AllocationAmount64": bytes = Convert.ToInt64(e.Payload[i]); break;
                case "AllocationAmount" when bytes == 0: bytes = Convert.ToInt64(e.Payload[i]); break;
            }
        }
        lock (_gate)
        {
            _byType.TryGetValue(type, out var sum);
            _byType[type] = (sum.Samples + 1, sum.Bytes + bytes);
            _samples++;
        }
    }

    /// <summary>Waits for the dispatch thread to catch up, then prints the types by estimated bytes.</summary>
    public void Print(TextWriter output, int frames, int top = 15)
    {
        Thread.Sleep(1500);
        List<KeyValuePair<string, (long Samples, long Bytes)>> rows;
        long total;
        lock (_gate)
        {
            rows = _byType.OrderByDescending(r => r.Value.Bytes).ThenBy(r => r.Key, StringComparer.Ordinal).ToList();
            total = _samples;
        }
        output.WriteLine($"allocation report: {total} AllocationTick samples (one per ~100 KB) during the measured frames, " +
            (_threadId == 0 ? "all threads (no thread id on this platform)" : "bench thread only"));
        if (rows.Count == 0)
        {
            output.WriteLine("  none (under ~100 KB allocated during the measured frames, or no events from the runtime)");
            return;
        }
        output.WriteLine($"  {"samples",7} {"~bytes",12} {"~B/frame",9}  type");
        foreach (var (type, (samples, bytes)) in rows.Take(top))
            output.WriteLine($"  {samples,7} {bytes,12} {bytes / (double)frames,9:0}  {type}");
        if (rows.Count > top) output.WriteLine($"  ... {rows.Count - top} more types");
    }

    private static long CurrentOsThreadId()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try { return gettid(); }
        catch (EntryPointNotFoundException) { return 0; }
        catch (DllNotFoundException) { return 0; }
    }

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int gettid();
}
