namespace HeroRings.Engine.Storage;

/// <summary>
/// The player's persistent key-value store. Keys are case-sensitive; a key holds either a
/// 32-bit integer or a text. A key never written reads as 0 or as "". A write is kept when the
/// call returns: the next read anywhere sees it, and it outlives the process (for the file store,
/// a power cut may lose the last second of writes).
/// </summary>
public interface IPlayerStore
{
    /// <summary>The stored integer, or 0 when the key is absent or holds a text.</summary>
    int GetInt(string key);

    void SetInt(string key, int value);

    /// <summary>The stored text, or "" when the key is absent or holds an integer.</summary>
    string GetString(string key);

    void SetString(string key, string value);

    bool HasKey(string key);
}
