/*
 * Turns the server's info reply into typed fields and a one-line summary for the log. The
 * constructor copies only the keys that are present with a value, so the field defaults stand for
 * the rest. NimboManager makes one from a reply, or an empty one when the request for it fails.
 */
using System.Collections;
using System.Globalization;

namespace Nimbo;

/// <summary>What the server reports about itself at the end of the handshake.</summary>
public sealed class NimboServerInfo
{
    public string version = "";
    public bool requireUpdate;
    public DateTime time = DateTime.MinValue;
    /// <summary>
    /// Starts as an empty table, but becomes null when the reply has a value here that is not the
    /// text of a JSON object, so check for null before reading it.
    /// </summary>
    public Hashtable? settings = new();
    public bool responseEncrypted;

    public NimboServerInfo()
    {
    }

    public NimboServerInfo(Hashtable data)
    {
        if (data["version"] is { } versionValue)
        {
            version = NimboJson.ToText(versionValue);
        }
        if (data["requireUpdate"] is { } updateValue)
        {
            requireUpdate = NimboJson.IsTrue(updateValue);
        }
        // A time that does not match the format exactly is ignored and leaves DateTime.MinValue.
        if (data["time"] is { } timeValue
            && NimboUtils.ToDatetime(NimboJson.ToText(timeValue), NimboUtils.DateTimeFormat) is { } parsed)
        {
            time = parsed;
        }
        if (data["settings"] is { } settingsValue)
        {
            // The server sends its settings as a JSON text inside the reply; anything else has no table.
            settings = NimboJson.hashtableFromJson(NimboJson.ToText(settingsValue));
        }
        if (data["responseEncrypted"] is { } encryptedValue)
        {
            responseEncrypted = NimboJson.IsTrue(encryptedValue);
        }
    }

    public override string ToString()
    {
        // Compares as text, ignoring case. "lower" means the server's version sorts before the
        // client's, whose version is shown after it.
        var order = string.Compare(version, NimboManager.NIMBO_VERSION, CultureInfo.InvariantCulture, CompareOptions.IgnoreCase);
        var comparison = order < 0 ? "lower: " + NimboManager.NIMBO_VERSION
            : order > 0 ? "greater: " + NimboManager.NIMBO_VERSION
            : "match";
        return string.Format(
            CultureInfo.InvariantCulture,
            "[Nimbo Server Info] Version: {0} | Time: {1} | Update required: {2}",
            version + " (" + comparison + ")",
            time.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
            requireUpdate ? "True" : "False");
    }
}
