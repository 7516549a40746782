namespace HeroRings.Network.Client;

/// <summary>A member of the current room as this device sees it.</summary>
public sealed class NetPlayer
{
    private readonly Dictionary<string, object?> _properties;

    internal NetPlayer(int actorNumber, string nickName, bool isLocal, IReadOnlyDictionary<string, object?>? properties = null)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
        _properties = properties is null ? [] : new Dictionary<string, object?>(properties);
    }

    /// <summary>The player's number in the room, unique for the room's lifetime.</summary>
    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient { get; internal set; }

    /// <summary>Custom properties set by the player itself (the game keeps its "score" here).</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => _properties;

    internal void SetProperty(string key, object? value) => _properties[key] = value;

    /// <summary>An integer property, or <paramref name="fallback"/> when it is absent or not an integer.</summary>
    public int GetInt(string key, int fallback = 0) => _properties.TryGetValue(key, out var v) && v is int i ? i : fallback;

    public override string ToString() => $"#{ActorNumber} {NickName}";
}
