namespace HeroRings.Engine.Timing;

/// <summary>
/// Calls behaviour operations by name after a delay, or repeatedly. A call still runs while its
/// object is inactive; it ends with the behaviour's removal. Runs after Update each frame, on game time.
/// </summary>
public sealed class TimerScheduler
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action<Behaviour> Call = null!;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private readonly Stack<Entry> _pool = new();

    internal TimerScheduler(World world) => _world = world;

    public int Count => _entries.Count;

    internal void Schedule(Behaviour owner, string name, float delay, float period)
    {
        var call = MethodLookup.FindCall(owner.GetType(), name);
        if (call == null)
        {
            _world.Log.Error($"Invoke: {owner.GetType().Name} on \"{owner.Name}\" has no operation named \"{name}\"");
            return;
        }
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Call = call;
        e.Due = _world.Time.TimeAsDouble + Math.Max(0f, delay);
        e.Period = period;
        e.Cancelled = false;
        _entries.Add(e);
    }

    internal bool IsScheduled(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    internal void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    internal void CancelAllOf(Behaviour owner) => Cancel(owner, null);

    /// <summary>Runs every call that is due, each at most once this frame, in the order they were scheduled.</summary>
    internal void RunDue()
    {
        double now = _world.Time.TimeAsDouble;
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.Period > 0f) e.Due += e.Period;
            else e.Cancelled = true;
            _world.Guard(e.Owner, e.Name, e.Call);
        }
        // Compact in place, keeping order; entries added by the calls above stay.
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (e.Cancelled) { e.Owner = null!; e.Call = null!; _pool.Push(e); }
            else _entries[w++] = e;
        }
        _entries.RemoveRange(w, _entries.Count - w);
    }
}
