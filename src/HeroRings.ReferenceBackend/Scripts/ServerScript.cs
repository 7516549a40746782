/*
 * Answers the calls that set up a session and keep it alive. Token creates a session without keys
 * and hands out its token with the server's RSA public key; Authorize takes the application
 * credentials and an AES key and IV encrypted with that RSA key, and stores the latter two on the
 * session. From then on the session counts as authorised and its requests can be decrypted. Ping
 * relies on the request's session having been set beforehand.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using HeroRings.ReferenceBackend.Protocol;
using HeroRings.ReferenceBackend.Storage;

namespace HeroRings.ReferenceBackend.Scripts;

/// <summary>"server.php": the handshake (token, authorize, info) and the keep-alive ping.</summary>
public sealed class ServerScript(BackendOptions options, ServerCrypto crypto, SessionStore sessions, UserDatabase users)
{
    public string Token()
    {
        // The new session has no key or IV yet, so only Authorize accepts it.
        var session = sessions.Create();
        var key = crypto.PublicKey;
        return new JsonObject
        {
            ["token"] = Base64(session.Token),
            ["xml"] = Base64(crypto.PublicKeyXml),
            ["modulus"] = Convert.ToBase64String(key.Modulus!),
            ["exponent"] = Convert.ToBase64String(key.Exponent!),
        }.ToJsonString();
    }

    public string Authorize(BackendRequest request)
    {
        string token;
        try
        {
            token = Encoding.UTF8.GetString(Convert.FromBase64String(request.Field("token")));
        }
        catch (FormatException)
        {
            return Replies.Failure("Invalid session token");
        }
        var session = sessions.Find(token);
        // An authorised session is refused too, so its keys cannot be replaced by a second
        // handshake.
        if (session is null || session.IsAuthorized)
        {
            return Replies.Failure("Invalid session token");
        }
        var app = crypto.DecryptRsa(request.Field("app"));
        var secret = crypto.DecryptRsa(request.Field("secret"));
        if (app is null || secret is null || !RequestDecoder.SameText(app, options.AppId) || !RequestDecoder.SameText(secret, options.AppSecret))
        {
            return Replies.Failure("Invalid application credentials");
        }
        // The key is wrapped twice: DecryptRsa yields Base64 text, which DecodeKey turns into
        // bytes. 32 bytes select AES-256 and 16 are the AES block size the IV must have.
        var key = DecodeKey(crypto.DecryptRsa(request.Field("key")), 32);
        var iv = DecodeKey(crypto.DecryptRsa(request.Field("iv")), 16);
        if (key is null || iv is null)
        {
            return Replies.Failure("Invalid encryption key");
        }
        // Assigned only after both values decoded, so a failed attempt leaves the session
        // unauthorised and its token usable for another try.
        session.Key = key;
        session.IV = iv;
        request.Session = session;
        return Replies.Success();
    }

    public string Info() => new JsonObject
    {
        ["version"] = options.Version,
        ["requireUpdate"] = "false",
        ["time"] = DateTime.UtcNow.ToString(Replies.TimeFormat, CultureInfo.InvariantCulture),
        ["settings"] = options.SettingsJson,
        ["responseEncrypted"] = options.EncryptReplies ? "true" : "false",
    }.ToJsonString();

    /// <summary>Keeps a logged-in user seen and hands back its record; a session without a user just answers.</summary>
    public string Ping(BackendRequest request)
    {
        var session = request.Session!;
        // Zero is the value before LogIn has run; SQLite hands out ids from 1.
        if (session.UserId == 0)
        {
            return Replies.Success();
        }
        var user = users.Touch(session.UserId);
        return user is null ? Replies.Failure("User not found") : Replies.Success(Replies.UserRecord(user, session.Guid));
    }

    /// <summary>
    /// Null stands for a failed RSA step, bad Base64 or a wrong length, so the caller has one case
    /// to test.
    /// </summary>
    private static byte[]? DecodeKey(string? base64, int length)
    {
        if (base64 is null)
        {
            return null;
        }
        try
        {
            var bytes = Convert.FromBase64String(base64);
            return bytes.Length == length ? bytes : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
