using System.Globalization;
using System.Text;
using HeroRings.Engine.Maths;

namespace HeroRings.Game.Rooms.Lobby;

/// <summary>The display name: a guest name when none is given, and a typed name made safe to show and send.</summary>
public static class PlayerName
{
    public const string GuestPrefix = "gust";

    /// <summary>Longest name kept; it is shown over the character and in the score table.</summary>
    public const int MaxLength = 16;

    /// <summary>"gust" and a number from 100 to 999.</summary>
    public static string Guest(GameRandom random) =>
        GuestPrefix + random.Range(100, 1000).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The name without control and formatting characters (line breaks, direction overrides),
    /// trimmed and cut to <see cref="MaxLength"/>; empty when nothing printable is left.
    /// </summary>
    public static string Clean(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        var kept = new StringBuilder(typed.Length);
        foreach (var rune in typed.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator) continue;
            kept.Append(rune.ToString());
        }
        var text = kept.ToString().Trim();
        if (text.Length <= MaxLength) return text;
        // Never cut a surrogate pair in half.
        int cut = char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
        return text[..cut].TrimEnd();
    }
}
