using HeroRings.Engine.Logging;

namespace HeroRings.Engine.Timing;

/// <summary>
/// Calls that run one frame after they were posted, as a service's completion handlers do: a drain
/// runs what was posted before it, and calls posted while it runs wait for the next drain. A call
/// that throws is logged and the others still run.
/// </summary>
public sealed class NextFrameQueue(string owner)
{
    private List<Action> _calls = new();
    private List<Action> _running = new();

    public void Post(Action call) => _calls.Add(call);

    public void Drain(EngineLog log)
    {
        (_running, _calls) = (_calls, _running);
        foreach (var call in _running)
        {
            try { call(); }
            catch (Exception ex) { log.Error($"{owner}: a completion handler failed: {ex.GetType().Name}: {ex.Message}", ex); }
        }
        _running.Clear();
    }
}
