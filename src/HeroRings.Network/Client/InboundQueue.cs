namespace HeroRings.Network.Client;

/// <summary>
/// Received packets held until they are delivered, in arrival order, in one reused byte arena, so pausing
/// message processing holds messages without losing them and receiving allocates nothing in steady state.
/// </summary>
internal sealed class InboundQueue
{
    internal enum Kind : byte { Data, TransportConnected, TransportClosed }

    internal readonly record struct Entry(Kind Kind, int Offset, int Length, byte Extra);

    private byte[] _arena = new byte[4096];
    private int _used;
    private readonly List<Entry> _entries = [];
    private int _head;

    public int Count => _entries.Count - _head;
    public byte[] Arena => _arena;

    public void Add(Kind kind, ReadOnlySpan<byte> data, byte extra = 0)
    {
        if (_used + data.Length > _arena.Length)
            Array.Resize(ref _arena, Math.Max(_arena.Length * 2, _used + data.Length));
        data.CopyTo(_arena.AsSpan(_used));
        _entries.Add(new Entry(kind, _used, data.Length, extra));
        _used += data.Length;
    }

    public bool TryTake(out Entry entry)
    {
        if (_head >= _entries.Count)
        {
            entry = default;
            return false;
        }
        entry = _entries[_head++];
        return true;
    }

    /// <summary>Reuses the arena once everything has been delivered; never while an entry is being handled.</summary>
    public void ResetIfEmpty()
    {
        if (_head >= _entries.Count)
            Clear();
    }

    public void Clear()
    {
        _entries.Clear();
        _head = 0;
        _used = 0;
    }
}
