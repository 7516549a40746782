using System.Net.Http.Headers;
using System.Text;

namespace Nimbo;

/// <summary>
/// An HTML form as it goes over the wire: URL-encoded, or multipart when it carries binary fields.
/// </summary>
public sealed class NimboPostedForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];
    private readonly List<KeyValuePair<string, byte[]>> _files = [];

    public IReadOnlyList<KeyValuePair<string, string>> fields => _fields;

    public IReadOnlyList<KeyValuePair<string, byte[]>> files => _files;

    public void AddField(string name, string value) => _fields.Add(new(name, value ?? ""));

    public void AddBinaryData(string name, byte[] content) => _files.Add(new(name, content ?? []));

    public string GetField(string name) => _fields.FirstOrDefault(f => f.Key == name).Value ?? "";

    public HttpContent ToContent()
    {
        if (_files.Count == 0)
        {
            return new FormUrlEncodedContent(_fields);
        }
        var multipart = new MultipartFormDataContent();
        foreach (var (name, value) in _fields)
        {
            multipart.Add(new StringContent(value, new UTF8Encoding(false)), name);
        }
        foreach (var (name, content) in _files)
        {
            var file = new ByteArrayContent(content);
            file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            multipart.Add(file, name, name);
        }
        return multipart;
    }

    /// <summary>
    /// The URL-encoded text fields for a debug line, with the values of <paramref name="maskedFields"/>
    /// replaced by a mark; binary fields show only their size.
    /// </summary>
    public string ToLogText(params string[] maskedFields)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in _fields)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }
            text.Append(Encode(name)).Append('=')
                .Append(Array.IndexOf(maskedFields, name) >= 0 ? NimboLogMask.Mark : Encode(value));
        }
        foreach (var (name, content) in _files)
        {
            text.Append('&').Append(Encode(name)).Append("=<").Append(content.Length).Append(" bytes>");
        }
        return text.ToString();
    }

    // The same encoding as the posted body.
    private static string Encode(string text) => Uri.EscapeDataString(text).Replace("%20", "+", StringComparison.Ordinal);
}
