using System.Collections;

namespace HeroRings.Engine.Timing;

/// <summary>Something a routine can yield to wait on; the routine resumes once it stops waiting.</summary>
public interface IWaitInstruction
{
    bool KeepWaiting(World world);
}

/// <summary>A wait that starts counting at the moment it is yielded.</summary>
public interface IWaitStart
{
    void Begin(World world);
}

/// <summary>Waits for seconds of game time.</summary>
public sealed class WaitForSeconds : IWaitInstruction, IWaitStart
{
    private readonly float _seconds;
    private double _until = double.NaN;
    public WaitForSeconds(float seconds) => _seconds = seconds;

    public void Begin(World world) => _until = world.Time.TimeAsDouble + _seconds;

    public bool KeepWaiting(World world)
    {
        if (double.IsNaN(_until)) _until = world.Time.TimeAsDouble + _seconds;
        return world.Time.TimeAsDouble < _until;
    }
}

/// <summary>Waits for seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime : IWaitInstruction, IWaitStart
{
    private readonly float _seconds;
    private double _until = double.NaN;
    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;

    public void Begin(World world) => _until = world.Time.UnscaledTimeAsDouble + _seconds;

    public bool KeepWaiting(World world)
    {
        if (double.IsNaN(_until)) _until = world.Time.UnscaledTimeAsDouble + _seconds;
        return world.Time.UnscaledTimeAsDouble < _until;
    }
}

/// <summary>Waits until the condition holds; tested once per frame.</summary>
public sealed class WaitUntil : IWaitInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting(World world) => !_condition();
}

public sealed class WaitWhile : IWaitInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting(World world) => _condition();
}

/// <summary>
/// A running routine: a C# iterator resumed once per frame. Yield null to wait a frame, an
/// <see cref="IWaitInstruction"/> to wait on it, another iterator to run it to its end first, or a
/// <see cref="Routine"/> to wait for that one.
/// </summary>
public sealed class Routine : IWaitInstruction
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal IWaitInstruction? Waiting;
    internal Behaviour Owner = null!;
    internal string? Name;

    public bool IsDone { get; internal set; }

    public bool KeepWaiting(World world) => !IsDone;
}

/// <summary>Resumes routines once per frame, after Update and the timers.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        var r = new Routine { Owner = owner, Name = name };
        r.Stack.Push(body);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            _world.Log.Error($"StartCoroutine: \"{owner.Name}\" is inactive, so {owner.GetType().Name} cannot start a routine");
            r.IsDone = true;
            return r;
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r) => r.IsDone = true;

    internal void StopByName(Behaviour owner, string name)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.Name == name) r.IsDone = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    /// <summary>Routines end when their object goes inactive or is removed.</summary>
    internal void StopAllOnObject(GameObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.GameObject == obj) r.IsDone = true;
    }

    internal void ResumeAll()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy) { r.IsDone = true; continue; }
            if (r.Waiting != null)
            {
                bool keep;
                try { keep = r.Waiting.KeepWaiting(_world); }
                catch (Exception ex)
                {
                    _world.ReportException(r.Owner, "a routine's wait", ex);
                    r.IsDone = true;
                    continue;
                }
                if (keep) continue;
                r.Waiting = null;
            }
            Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    private void Advance(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                _world.ReportException(r.Owner, r.Name != null ? $"routine {r.Name}" : "a routine", ex);
                r.IsDone = true;
                return;
            }
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case IWaitInstruction wait:
                    r.Waiting = wait;
                    if (wait is IWaitStart start) start.Begin(_world);
                    return;
                default:
                    return; // Any other value waits a frame.
            }
        }
        r.IsDone = true;
    }
}
