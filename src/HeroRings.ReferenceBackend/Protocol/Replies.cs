using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using HeroRings.ReferenceBackend.Storage;

namespace HeroRings.ReferenceBackend.Protocol;

/// <summary>The JSON replies of the scripts.</summary>
public static class Replies
{
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    public static string Success(string? message = null)
    {
        var reply = new JsonObject { ["success"] = true };
        if (message is not null)
        {
            reply["message"] = message;
        }
        return reply.ToJsonString();
    }

    public static string Failure(string message) =>
        new JsonObject { ["success"] = false, ["message"] = message }.ToJsonString();

    /// <summary>A user record as the JSON text that travels inside "message".</summary>
    public static string UserRecord(UserRecord user, string guid) => new JsonObject
    {
        ["Id"] = user.Id,
        ["GUID"] = guid,
        ["LastSeen"] = user.LastSeenUtc?.ToString(TimeFormat, CultureInfo.InvariantCulture) ?? "",
        ["Username"] = user.Username,
        ["Email"] = user.Email,
        ["CustomData"] = JsonNode.Parse(user.CustomData),
        ["AppCustomData"] = JsonNode.Parse(user.AppCustomData),
        ["Platforms"] = new JsonArray(),
    }.ToJsonString();

    /// <summary>{"d": ciphertext of the reply, "t": server time}.</summary>
    public static string Encrypted(Session session, string reply) => new JsonObject
    {
        ["d"] = ServerCrypto.EncryptAes(session.Key!, session.IV!, reply),
        ["t"] = DateTime.UtcNow.ToString(TimeFormat, CultureInfo.InvariantCulture),
    }.ToJsonString();

    /// <summary>True when the text is a JSON object no larger than the limit.</summary>
    public static bool IsJsonObject(string text, int maxLength)
    {
        if (text.Length > maxLength)
        {
            return false;
        }
        try
        {
            return JsonNode.Parse(text) is JsonObject;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
