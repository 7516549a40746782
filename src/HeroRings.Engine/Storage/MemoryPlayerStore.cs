namespace HeroRings.Engine.Storage;

/// <summary>
/// The player store in memory, with the same semantics as the file store and nothing kept after
/// the process: for tests and the headless host.
/// </summary>
public sealed class MemoryPlayerStore : IPlayerStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int GetInt(string key) => Find(key) is int i ? i : 0;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }

    public string GetString(string key) => Find(key) as string ?? "";

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
    }

    public bool HasKey(string key) => Find(key) != null;

    private object? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.GetValueOrDefault(key);
    }
}
