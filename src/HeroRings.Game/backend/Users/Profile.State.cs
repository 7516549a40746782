namespace Nimbo;

public partial class Profile
{
    private const int DefaultPresenceSeconds = 120;

    /// <summary>Presence from the last-seen time, with the manager's windows.</summary>
    public virtual UserState state
    {
        get
        {
            var manager = NimboManager.instance;
            return GetState(_lastSeen, DateTime.UtcNow,
                manager?.onlineSeconds ?? DefaultPresenceSeconds,
                manager?.playingSeconds ?? DefaultPresenceSeconds);
        }
    }

    /// <summary>True when the authenticated local user has this profile among its friends (never in this game).</summary>
    public virtual bool isFriend =>
        NimboManager.isInitialized
        && NimboManager.localUser is { authenticated: true } local
        && local.friends.Any(f => f._id == _id);
}
