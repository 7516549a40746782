namespace Nimbo;

/// <summary>
/// A "users.php" or "server.php" reply read the one way every handler reads it: success is the
/// boolean text of "success"; on failure the error becomes the text of "message" when present.
/// </summary>
public readonly struct NimboReply
{
    public bool success { get; init; }

    public string error { get; init; }

    /// <summary>The value of "message", null when missing or null.</summary>
    public object? message { get; init; }

    public static NimboReply Read(string? text, string? error)
    {
        var transportError = error ?? "";
        if (transportError.Length > 0 || NimboJson.hashtableFromJson(text) is not { } data)
        {
            return new NimboReply { error = transportError };
        }
        var success = NimboJson.IsTrue(data["success"]);
        return new NimboReply
        {
            success = success,
            error = !success && data.ContainsKey("message") ? NimboJson.ToText(data["message"]) : transportError,
            message = data["message"],
        };
    }
}
