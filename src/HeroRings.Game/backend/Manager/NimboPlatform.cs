namespace Nimbo;

/// <summary>Holds the local user of the backend client; where the game logs in.</summary>
public class NimboPlatform
{
    private User _localUser = new();

    public User localUser => _localUser;

    public void SetLocalUser(User user) => _localUser = user ?? new User();

    /// <summary>
    /// Logs in: a new user with this name becomes the local user at once, and is authenticated when
    /// the server agrees. Throws <see cref="ExceptionNimboNotInitialized"/> before the handshake ended.
    /// </summary>
    public void Authenticate(string username, string password, Action<bool, string> callback)
    {
        if (!NimboManager.isInitialized)
        {
            throw new ExceptionNimboNotInitialized();
        }
        var user = new User { userName = username };
        _localUser = user;
        user.Authenticate(password, callback);
    }
}
