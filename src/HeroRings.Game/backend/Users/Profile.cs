using System.Collections;
using System.Globalization;

namespace Nimbo;

/// <summary>What anybody may know of a backend account: id, name, last-seen time, custom data.</summary>
public partial class Profile
{
    protected long _id;
    protected string _userName = "";
    protected object? _image;
    protected string _sessionToken = "";
    protected DateTime? _lastSeen;
    protected List<ProfilePlatform> _platforms = [];

    public string? email;
    public Hashtable customData = new();
    public Hashtable appCustomData = new();

    public Profile()
    {
    }

    public Profile(string jsonString) => FromJson(jsonString);

    public Profile(Hashtable hash) => FromHashtable(hash);

    public virtual string userName
    {
        get => _userName;
        set => _userName = value ?? "";
    }

    /// <summary>The account id in decimal; "0" until the server has created the account.</summary>
    public virtual string id => _id.ToString(CultureInfo.InvariantCulture);

    public long idLong => _id;

    /// <summary>Avatar; this client never fills it.</summary>
    public virtual object? image => _image;

    /// <summary>The account's session id (the server's "GUID").</summary>
    public string sessionToken => _sessionToken;

    /// <summary>When the server last saw the account (UTC).</summary>
    public DateTime? lastSeen => _lastSeen;

    public IReadOnlyList<ProfilePlatform> platforms => _platforms;

    public virtual void FromJson(string jsonString)
    {
        if (NimboJson.hashtableFromJson(jsonString) is { } hash)
        {
            FromHashtable(hash);
        }
    }

    /// <summary>Applies a user record from the server; a key that is missing or null leaves its field as it is.</summary>
    public virtual void FromHashtable(Hashtable hash)
    {
        if (hash["Id"] is { } idValue)
        {
            _id = long.TryParse(NimboJson.ToText(idValue), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        }
        if (hash["GUID"] is { } guid)
        {
            _sessionToken = NimboJson.ToText(guid);
        }
        if (hash["LastSeen"] is { } seen)
        {
            var time = NimboUtils.ToDatetime(NimboJson.ToText(seen), NimboUtils.DateTimeFormat);
            _lastSeen = time is { } t ? DateTime.SpecifyKind(t, DateTimeKind.Utc) : null;
        }
        if (hash["Username"] is { } name)
        {
            _userName = NimboJson.ToText(name);
        }
        if (hash["Email"] is { } mail)
        {
            email = NimboJson.ToText(mail);
        }
        if (hash["CustomData"] is Hashtable custom)
        {
            customData = custom;
        }
        if (hash["AppCustomData"] is Hashtable appCustom)
        {
            appCustomData = appCustom;
        }
        if (hash["Platforms"] is ArrayList list)
        {
            _platforms = list.OfType<Hashtable>().Select(p => new ProfilePlatform(p)).ToList();
        }
    }

    /// <summary>
    /// Presence from the last-seen time: offline when unknown or older than
    /// <paramref name="onlineSeconds"/>, playing when within <paramref name="playingSeconds"/>.
    /// </summary>
    public static UserState GetState(DateTime? lastSeenUtc, DateTime utcNow, int onlineSeconds, int playingSeconds)
    {
        if (lastSeenUtc is not { } seen)
        {
            return UserState.Offline;
        }
        var seconds = (long)(utcNow - seen).TotalSeconds;
        if (seconds > onlineSeconds)
        {
            return UserState.Offline;
        }
        if (playingSeconds < 1)
        {
            return UserState.Online;
        }
        return seconds <= playingSeconds ? UserState.Playing : UserState.Online;
    }
}
