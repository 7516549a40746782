using System.Diagnostics;

namespace HeroRings.Autoplay;

/// <summary>
/// Holds a headless loop to one frame per frame time of wall clock. A loop that falls behind
/// (a slow frame, a paused process) starts counting again instead of rushing to catch up.
/// </summary>
public sealed class FramePacer(float frameTime)
{
    private const int MaxFramesBehind = 5;
    private readonly long _ticksPerFrame = (long)(frameTime * Stopwatch.Frequency);
    private long _due = Stopwatch.GetTimestamp();

    public void Wait()
    {
        _due += _ticksPerFrame;
        long now = Stopwatch.GetTimestamp();
        if (now - _due > MaxFramesBehind * _ticksPerFrame) { _due = now; return; }
        long ahead = _due - now;
        if (ahead <= 0) return;
        var span = TimeSpan.FromSeconds((double)ahead / Stopwatch.Frequency);
        Thread.Sleep(span);
    }
}
