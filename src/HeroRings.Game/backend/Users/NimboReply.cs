using System.Collections;

namespace Nimbo;

/// <summary>
/// A "users.php" or "server.php" reply read the one way every handler reads it: success is the
/// boolean text of "success"; on failure the error becomes the text of "message" when present, or
/// says what was wrong with the reply. Session secrets in the error are masked, since handlers put
/// it on screen and in the log.
/// </summary>
public readonly struct NimboReply
{
    private const int ShownReplyChars = 80;

    public bool success { get; init; }

    public string error { get; init; }

    /// <summary>The value of "message", null when missing or null.</summary>
    public object? message { get; init; }

    public static NimboReply Read(string? text, string? error)
    {
        var transportError = error ?? "";
        if (transportError.Length > 0)
        {
            return new NimboReply { error = transportError };
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            return new NimboReply { error = "the server sent an empty reply" };
        }
        if (NimboJson.hashtableFromJson(text) is not { } data)
        {
            return new NimboReply { error = "the server's reply is not a JSON object: " + Shown(text) };
        }
        if (!data.ContainsKey("success"))
        {
            return new NimboReply { error = "the server's reply has no \"success\": " + Shown(text), message = data["message"] };
        }
        var success = NimboJson.IsTrue(data["success"]);
        return new NimboReply
        {
            success = success,
            error = success ? "" : RefusalText(data),
            message = data["message"],
        };
    }

    private static string RefusalText(Hashtable data)
    {
        if (!data.ContainsKey("message") || data["message"] is null)
        {
            return "the server refused the request without a message";
        }
        var text = NimboJson.ToText(data["message"]).Trim();
        if (text.Length == 0)
        {
            return data["message"] is string
                ? "the server refused the request with an empty message"
                : "the server refused the request; its message is not text: " + Shown(NimboJson.toJson(data["message"]));
        }
        return NimboLogMask.MaskSecrets(text);
    }

    private static string Shown(string text)
    {
        var masked = NimboLogMask.MaskSecrets(text.Trim());
        var oneLine = masked.ReplaceLineEndings(" ");
        return oneLine.Length <= ShownReplyChars ? oneLine : oneLine[..ShownReplyChars] + "...";
    }
}
