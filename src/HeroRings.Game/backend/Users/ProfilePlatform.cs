/*
 * Reads one entry of a user record's "Platforms" list into two text fields; a key that is missing
 * or null leaves its field an empty string.
 */
using System.Collections;

namespace Nimbo;

/// <summary>A platform account linked to a backend account.</summary>
public sealed class ProfilePlatform
{
    public string platformKey = "";
    public string platformId = "";

    public ProfilePlatform()
    {
    }

    public ProfilePlatform(Hashtable data)
    {
        if (data["PlatformKey"] is { } key)
        {
            platformKey = NimboJson.ToText(key);
        }
        if (data["PlatformId"] is { } id)
        {
            platformId = NimboJson.ToText(id);
        }
    }
}
