using System.Globalization;

namespace Nimbo;

public static class NimboUtils
{
    /// <summary>The backend's date-time format: "yyyy-MM-dd HH:mm:ss".</summary>
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// The date-time read from <paramref name="text"/> by exact match of <paramref name="format"/>
    /// (invariant culture when none is given), or null when it does not match.
    /// </summary>
    public static DateTime? ToDatetime(string? text, string format, CultureInfo? culture = null)
    {
        if (text is null)
        {
            return null;
        }
        return DateTime.TryParseExact(text, format, culture ?? CultureInfo.InvariantCulture, DateTimeStyles.None, out var value)
            ? value
            : null;
    }
}
