/*
 * Connects the manager to the backend and keeps the session alive afterwards. The handshake is a
 * chain of callbacks: InitializeServer asks for a token, OnTokenReply loads the RSA key and sends
 * the encrypted app data, and OnAuthorizeReply asks for the server info that ends up in
 * _serverInfo. A failed token or authorisation step logs an error and ends the chain. Ping later
 * refreshes the local user and the token held by the shared encryption object.
 */
using System.Collections;

namespace Nimbo;

public partial class NimboManager
{
    /// <summary>Starts the handshake: token, then authorisation, then server info.</summary>
    private void InitializeServer()
    {
        if (removeAtStart)
        {
            Destroy(GameObject);
        }
        if (string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(appSecret))
        {
            Log.Error("Nimbo initialization failed: missing App Id or Secret Key");
            return;
        }
        Log.Info("Connecting to Nimbo server...");
        var form = new NimboPostedForm();
        form.AddField("action", "token");
        form.AddField("version", NIMBO_VERSION);
        CallWebservice(GetUrl("server.php"), form, OnTokenReply);
    }

    private void OnTokenReply(string text, string error)
    {
        // A transport error, an empty text and malformed JSON all end as a null reply, which
        // Trimmed reads as empty fields, so the single check below covers them.
        var reply = error.Length == 0 && text.Length > 0 ? NimboJson.hashtableFromJson(text) : null;
        var token = Trimmed(reply, "token");
        var xml = Trimmed(reply, "xml");
        var modulus = Trimmed(reply, "modulus");
        var exponent = Trimmed(reply, "exponent");
        // A token is needed together with a key in one of two forms: the xml text, or both modulus
        // and exponent. If both forms arrive, the xml is used.
        if (token.Length == 0 || (xml.Length == 0 && (modulus.Length == 0 || exponent.Length == 0)))
        {
            Log.Error("Failed connection to Nimbo server" + (error.Length > 0 ? ": " + error : ""));
            return;
        }
        if (xml.Length > 0)
        {
            encryption.LoadRSA(token, xml);
        }
        else
        {
            encryption.LoadRSA(token, modulus, exponent);
        }
        // LoadRSA must have run before this point, because the EncryptRSA calls below depend on
        // the key it loads. The key and iv of the encryption object travel with the app's
        // identity.
        var form = new NimboPostedForm();
        form.AddField("action", "authorize");
        form.AddField("token", token);
        form.AddField("app", encryption.EncryptRSA(appId));
        form.AddField("secret", encryption.EncryptRSA(appSecret));
        form.AddField("key", encryption.EncryptRSA(encryption.Key));
        form.AddField("iv", encryption.EncryptRSA(encryption.IV));
        CallWebservice(GetUrl("server.php"), form, OnAuthorizeReply);
    }

    private void OnAuthorizeReply(string text, string error)
    {
        var reply = NimboReply.Read(text, error);
        if (!reply.success)
        {
            Log.Error("Failed authorization from Nimbo server" + (reply.error.Length > 0 ? ": " + reply.error : ""));
            return;
        }
        GetServerInfo((success, info) =>
        {
            if (success && info is not null)
            {
                _serverInfo = info;
                Log.Info(info.ToString());
            }
            else
            {
                // Even a failed request leaves an info object with default values behind, not
                // null.
                _serverInfo = new NimboServerInfo();
                Log.Error("Failed to get Nimbo server info");
            }
        });
    }

    /// <summary>Asks "server.php" what it is; the callback gets the info, or false and null.</summary>
    public virtual void GetServerInfo(Action<bool, NimboServerInfo?> callback)
    {
        var form = CreateForm();
        form.AddField("action", "info");
        CallWebservice(GetUrl("server.php"), form, (text, error) =>
        {
            var reply = error.Length == 0 ? NimboJson.hashtableFromJson(text) : null;
            callback?.Invoke(reply is not null, reply is null ? null : new NimboServerInfo(reply));
        });
    }

    /// <summary>
    /// Keeps the session alive. An authenticated user's record is refreshed from the reply, and the
    /// session token becomes the user's session id. Nothing happens before the handshake ended.
    /// </summary>
    public virtual void Ping(bool onlyIfAuthenticated, Action<bool>? callback)
    {
        // Returns without calling the callback, unlike the next check, which reports false without
        // sending anything.
        if (!isInitialized)
        {
            return;
        }
        if (onlyIfAuthenticated && !isAuthenticated)
        {
            callback?.Invoke(false);
            return;
        }
        var form = CreateForm();
        form.AddField("action", "ping");
        CallWebservice(GetUrl("server.php"), form, (text, error) =>
        {
            var reply = NimboReply.Read(text, error);
            // The user is checked again here because it may have changed while the request was
            // under way.
            if (reply.success && reply.message is not null && localUser is { authenticated: true } user)
            {
                var fromServer = new User(NimboJson.ToText(reply.message));
                // A record without an id of at least 1 changes neither the user nor the token, yet
                // the callback still reports the reply's success.
                if (fromServer.idLong >= 1)
                {
                    user.FromUser(fromServer);
                    encryption.SetToken(fromServer.sessionToken);
                }
            }
            callback?.Invoke(reply.success);
        });
    }

    /// <summary>The periodic ping; a failure logs the local user out.</summary>
    protected virtual void AutoPing() => Ping(true, success =>
    {
        // False also comes back when nobody is authenticated, so a blank user is set in that case
        // too.
        if (!success)
        {
            SetLocalUser(new User());
        }
    });

    /// <summary>
    /// A null reply, a missing key and a table or list value all give "", so callers only need to
    /// test the length.
    /// </summary>
    private static string Trimmed(Hashtable? reply, string key) => NimboJson.ToText(reply?[key]).Trim();
}
