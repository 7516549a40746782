using System.Collections;
using System.Globalization;

namespace Nimbo;

/// <summary>The player's own backend account: it can log in, be created or saved, and ask for a password reset.</summary>
public class User : Profile
{
    public const string AUTOLOGIN_USERNAME = "LoginUsername";
    public const string AUTOLOGIN_PASSWORD = "LoginPassword";

    /// <summary>The clear password, set by the caller only for creating the account; never stored.</summary>
    public string? password;

    protected List<Profile> _friends = [];
    protected List<Profile> _ignored = [];
    protected List<Profile> _requests = [];
    protected List<Profile> _pendingRequests = [];
    protected bool _authenticated;

    public User()
    {
    }

    public User(bool authenticated) => _authenticated = authenticated;

    public User(string jsonString) : base(jsonString)
    {
    }

    public User(Hashtable hash) : base(hash)
    {
    }

    public virtual bool authenticated => _authenticated;

    public IReadOnlyList<Profile> friends => _friends;

    /// <summary>Copies another user's record (not its linked platforms).</summary>
    public virtual void FromUser(User source)
    {
        var hash = new Hashtable
        {
            ["Id"] = source.id,
            ["Username"] = source.userName,
            ["GUID"] = source.sessionToken,
            ["Email"] = source.email,
            ["CustomData"] = source.customData,
            ["AppCustomData"] = source.appCustomData,
        };
        if (source.lastSeen is { } seen)
        {
            hash["LastSeen"] = seen.ToString(NimboUtils.DateTimeFormat, CultureInfo.InvariantCulture);
        }
        FromHashtable(hash);
    }

    /// <summary>Logs in with this user's name; throws <see cref="ExceptionNimboNotInitialized"/> before the handshake ended.</summary>
    public virtual void Authenticate(string password, Action<bool, string> callback)
    {
        var manager = RequireManager();
        var form = manager.CreateForm();
        form.AddField("action", "login");
        form.AddField("Username", userName);
        form.AddField("Password", NimboEncryption.EncryptMD5(password ?? ""));
        DoAuthenticate(form, callback);
    }

    /// <summary>Posts a login form and, when the server accepts it, makes this the authenticated local user.</summary>
    public void DoAuthenticate(NimboForm form, Action<bool, string> callback)
    {
        var manager = RequireManager();
        manager.CallWebservice(manager.GetUrl("users.php"), form, (text, error) =>
        {
            var reply = NimboReply.Read(text, error);
            if (reply.success && reply.message is not null)
            {
                _authenticated = true;
                FromJson(NimboJson.ToText(reply.message));
                manager.SetLocalUser(this);
            }
            if (reply.success)
            {
                StoreUserCredentials(userName, form.GetField("Password"));
            }
            callback?.Invoke(reply.success, reply.error);
        });
    }

    /// <summary>Creates the account when it has no id yet, otherwise saves it.</summary>
    public virtual void Update(Action<bool, string> callback)
    {
        var manager = RequireManager();
        var form = manager.CreateForm();
        if (idLong < 1)
        {
            form.AddField("action", "create");
            form.AddField("Password", NimboEncryption.EncryptMD5(password ?? ""));
        }
        else
        {
            form.AddField("action", "update");
            form.AddField("Id", id);
        }
        form.AddField("Username", userName);
        if (!string.IsNullOrEmpty(email))
        {
            form.AddField("Email", email);
        }
        form.AddField("CustomData", NimboJson.toJson(customData));
        form.AddField("AppCustomData", NimboJson.toJson(appCustomData));
        manager.CallWebservice(manager.GetUrl("users.php"), form, (text, error) =>
        {
            var reply = NimboReply.Read(text, error);
            if (reply.success && reply.message is not null)
            {
                FromJson(NimboJson.ToText(reply.message));
            }
            callback?.Invoke(reply.success, reply.error);
        });
    }

    public static void ResetPassword(string username, Action<bool, string> callback) => ResetPassword(0, username, callback);

    /// <summary>Asks the server to start a password reset for an account by id, or else by name.</summary>
    public static void ResetPassword(long idUser, string username, Action<bool, string> callback)
    {
        var manager = RequireManager();
        var form = manager.CreateForm();
        form.AddField("action", "reset_pwd");
        if (idUser >= 1)
        {
            form.AddField("Id", idUser.ToString(CultureInfo.InvariantCulture));
        }
        else if (!string.IsNullOrEmpty(username))
        {
            form.AddField("Username", username);
        }
        manager.CallWebservice(manager.GetUrl("users.php"), form, (text, error) =>
        {
            var reply = NimboReply.Read(text, error);
            callback?.Invoke(reply.success, reply.error);
        });
    }

    /// <summary>
    /// Remembers the name and the password digest in the device's protected storage, when remembering
    /// is asked for and such storage exists.
    /// </summary>
    public static void StoreUserCredentials(string storeUserName, string storePassword)
    {
        if (NimboManager.instance is not { canRememberCredentials: true } manager)
        {
            return;
        }
        var store = manager.credentialStore!;
        store.Store(AUTOLOGIN_USERNAME, storeUserName ?? "");
        store.Store(AUTOLOGIN_PASSWORD, storePassword ?? "");
    }

    /// <summary>The remembered name and password digest; true when a name is remembered.</summary>
    public static bool CanAutoLogin(out string username, out string password)
    {
        username = "";
        password = "";
        if (NimboManager.instance?.credentialStore is not { } store)
        {
            return false;
        }
        store.TryRead(AUTOLOGIN_USERNAME, out username);
        store.TryRead(AUTOLOGIN_PASSWORD, out password);
        username ??= "";
        password ??= "";
        return username.Length > 0;
    }

    private static NimboManager RequireManager() =>
        NimboManager.isInitialized ? NimboManager.instance! : throw new ExceptionNimboNotInitialized();
}
