/*
 * Turns an HTTP post into a BackendRequest and, for calls made inside a session, opens the
 * encrypted part of it. ReadAsync comes first and fills the script name, fields and files.
 * OpenSession then works on that same request: the token leads to the session's AES key, the key
 * opens "data", and the results are written back for the scripts to read. A malformed token,
 * undecryptable data or wrong credentials come back as a message, not as an exception.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace HeroRings.ReferenceBackend.Protocol;

/// <summary>Reads a posted form, and for session requests its token and encrypted "data".</summary>
public static class RequestDecoder
{
    public static async Task<BackendRequest> ReadAsync(HttpRequest request, string script)
    {
        // HasFormContentType is also true for URL-encoded forms, so the prefix test is what
        // singles out multipart; it also means ContentType is not null here.
        if (request.HasFormContentType && request.ContentType!.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase))
        {
            var form = await request.ReadFormAsync().ConfigureAwait(false);
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var file in form.Files)
            {
                using var buffer = new MemoryStream();
                await file.CopyToAsync(buffer).ConfigureAwait(false);
                // Keyed by the form field name, not the file name; a second file under the same
                // field replaces the first.
                files[file.Name] = buffer.ToArray();
            }
            // A field with several values becomes one pair per value, all under the same name.
            return new BackendRequest
            {
                Script = script,
                Fields = form.SelectMany(f => f.Value.Select(v => new KeyValuePair<string, string>(f.Key, v ?? ""))).ToList(),
                Files = files,
            };
        }
        // URL-encoded bodies are split by hand so the field order the client used is kept.
        using var reader = new StreamReader(request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync().ConfigureAwait(false);
        return new BackendRequest { Script = script, Fields = ParseUrlEncoded(body) };
    }

    /// <summary>
    /// Only the first "=" splits a pair: "a=1&amp;&amp;b&amp;c=x=y" gives a="1", b="" and c="x=y",
    /// with the empty piece dropped.
    /// </summary>
    public static List<KeyValuePair<string, string>> ParseUrlEncoded(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            var name = equals < 0 ? pair : pair[..equals];
            var value = equals < 0 ? "" : pair[(equals + 1)..];
            // Unescaping comes after the splitting, so an encoded "%26" or "%3D" stays part of its
            // text.
            fields.Add(new(Unescape(name), Unescape(value)));
        }
        return fields;
    }

    /// <summary>
    /// Finds the session named by the Base64 "token", decrypts "data" with its key and checks the
    /// application credentials inside. Returns the failure message, or null when the request is good.
    /// </summary>
    public static string? OpenSession(BackendRequest request, SessionStore sessions, BackendOptions options)
    {
        string token;
        try
        {
            token = Encoding.UTF8.GetString(Convert.FromBase64String(request.Field("token")));
        }
        catch (FormatException)
        {
            return "Invalid session token";
        }
        var session = sessions.Find(token);
        // Refusing a session without keys here is what allows the null-forgiving Key and IV below.
        if (session is null || !session.IsAuthorized)
        {
            return "Invalid session token";
        }
        request.Session = session;
        var json = ServerCrypto.DecryptAes(session.Key!, session.IV!, request.Field("data"));
        if (json is null || !TryReadObject(json, out var data))
        {
            return "Invalid request data";
        }
        // Must be set before the checks below, because DataField searches Data.
        request.DataJson = json;
        request.Data = data;
        if (!SameText(request.DataField("app_id"), options.AppId) || !SameText(request.DataField("app_secret"), options.AppSecret))
        {
            return "Invalid application credentials";
        }
        if (!long.TryParse(request.DataField("sig_time"), out _))
        {
            return "Invalid request data";
        }
        return null;
    }

    /// <summary>
    /// The comparison time does not depend on where the texts differ; different byte lengths give
    /// false.
    /// </summary>
    public static bool SameText(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private static bool TryReadObject(string json, out List<KeyValuePair<string, string>> fields)
    {
        fields = [];
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                // Strings lose their quotes, other values keep their JSON text:
                // {"Id":7,"CustomData":{"a":1}} gives "7" and {"a":1}.
                var value = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
                fields.Add(new(property.Name, value));
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Plus signs go first: "a+b%2Bc" becomes "a b+c", while the reverse order would lose the
    /// encoded plus.
    /// </summary>
    private static string Unescape(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
