using System.Text.RegularExpressions;

namespace Nimbo;

/// <summary>Keeps session secrets out of the debug lines.</summary>
public static partial class NimboLogMask
{
    public const string Mark = "***";

    /// <summary>
    /// Masks the value of every "GUID" and "token" entry in a reply, also inside JSON texts that
    /// travel as escaped strings (a user record inside "message").
    /// </summary>
    public static string MaskSecrets(string reply) =>
        string.IsNullOrEmpty(reply) ? reply : SecretEntry().Replace(reply, m => m.Groups["head"].Value + Mark + m.Groups["tail"].Value);

    // q is the quote as it appears: plain, or escaped inside a JSON text that travels as a string
    // (\" or \u0022). head: key, colon and opening quote; value: up to the closing quote.
    [GeneratedRegex("""(?<head>(?<q>"|\\"|\\u0022)(?:GUID|token)\k<q>\s*:\s*\k<q>)(?<value>(?:(?!\k<q>).)*)(?<tail>\k<q>)""",
        RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex SecretEntry();
}
