using System.Globalization;

namespace Nimbo;

/// <summary>
/// One request's fields. Every text field travels inside one AES-encrypted "data" field; only the
/// session token, the language and the binary fields go out in the open.
/// </summary>
public sealed class NimboForm
{
    private readonly NimboEncryption _encryption;
    private readonly string _language;

    public readonly DateTime now;
    public readonly OrderedDictionary<string, string> textData = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, byte[]> binaryData = new(StringComparer.Ordinal);

    public NimboForm(string appId, string appSecret, string language, NimboEncryption encryption)
        : this(appId, appSecret, language, encryption, DateTime.Now)
    {
    }

    public NimboForm(string appId, string appSecret, string language, NimboEncryption encryption, DateTime now)
    {
        _encryption = encryption;
        _language = language ?? "";
        this.now = now;
        AddField("app_id", appId);
        AddField("app_secret", appSecret);
        AddField("sig_time", now.Ticks.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Sets a text field; an existing field keeps its place.</summary>
    public void AddField(string fieldName, string? value)
    {
        if (string.IsNullOrEmpty(fieldName))
        {
            return;
        }
        textData[fieldName] = value ?? "";
    }

    public void AddBinaryData(string fieldName, byte[]? content)
    {
        if (string.IsNullOrEmpty(fieldName))
        {
            return;
        }
        binaryData[fieldName] = content ?? [];
    }

    public string GetField(string fieldName) =>
        !string.IsNullOrEmpty(fieldName) && textData.TryGetValue(fieldName, out var value) ? value : "";

    public byte[] GetBinaryField(string fieldName) =>
        !string.IsNullOrEmpty(fieldName) && binaryData.TryGetValue(fieldName, out var value) ? value : [];

    /// <summary>The form to post: "token", then "lang" unless English, then "data", then the files.</summary>
    public NimboPostedForm GetForm()
    {
        var posted = new NimboPostedForm();
        posted.AddField("token", Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(_encryption.Token)));
        if (!string.Equals(_language, "en", StringComparison.OrdinalIgnoreCase))
        {
            posted.AddField("lang", _language.Length == 0 ? "en" : _language);
        }
        posted.AddField("data", _encryption.EncryptAES(NimboJson.toJson(textData)));
        foreach (var (name, content) in binaryData)
        {
            posted.AddBinaryData(name, content);
        }
        return posted;
    }

    public static implicit operator NimboPostedForm(NimboForm form) => form.GetForm();
}
