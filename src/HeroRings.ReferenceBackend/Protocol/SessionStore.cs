using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace HeroRings.ReferenceBackend.Protocol;

/// <summary>A client session: its AES key once authorised, and the user logged in on it.</summary>
public sealed class Session
{
    public required string Token { get; init; }

    public byte[]? Key { get; set; }

    public byte[]? IV { get; set; }

    public long UserId { get; set; }

    /// <summary>The session id handed to the logged-in user; it names this same session.</summary>
    public string Guid { get; set; } = "";

    public bool IsAuthorized => Key is not null && IV is not null;
}

/// <summary>Sessions by token; a logged-in user's "GUID" is a second name of the same session.</summary>
public sealed class SessionStore
{
    // Bounds what unauthenticated token requests can make the server hold.
    private const int MaxSessions = 10_000;

    private readonly ConcurrentDictionary<string, Session> _byToken = new(StringComparer.Ordinal);

    public Session Create()
    {
        if (_byToken.Count >= MaxSessions)
        {
            foreach (var stale in _byToken.Where(p => !p.Value.IsAuthorized).Select(p => p.Key).ToList())
            {
                _byToken.TryRemove(stale, out _);
            }
        }
        var session = new Session { Token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24)) };
        _byToken[session.Token] = session;
        return session;
    }

    public Session? Find(string token) =>
        token.Length > 0 && _byToken.TryGetValue(token, out var session) ? session : null;

    /// <summary>Logs a user in on the session and gives it a fresh session id.</summary>
    public string LogIn(Session session, long userId)
    {
        if (session.Guid.Length > 0)
        {
            _byToken.TryRemove(session.Guid, out _);
        }
        session.UserId = userId;
        session.Guid = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _byToken[session.Guid] = session;
        return session.Guid;
    }

    public void Clear() => _byToken.Clear();
}
