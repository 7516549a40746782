namespace HeroRings.Engine.Storage;

/// <summary>Where a player's store lives: one file per profile under the user's data folder.</summary>
public sealed partial class SqlitePlayerStore
{
    public const string DefaultProfile = "default";
    private const int MaxProfileLength = 64;

    /// <summary>
    /// The store file of the profile that <c>--profile NAME</c> (or <c>--profile=NAME</c>; the last
    /// one wins) names in <paramref name="commandLine"/>, or of "default" when none does.
    /// </summary>
    /// <exception cref="ArgumentException">The profile name is not allowed, or missing after --profile.</exception>
    public static string DefaultPath(IReadOnlyList<string> commandLine) =>
        PathForProfile(ProfileFromCommandLine(commandLine));

    /// <summary>The profile named by <c>--profile</c> in <paramref name="commandLine"/>, or "default".</summary>
    public static string ProfileFromCommandLine(IReadOnlyList<string> commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        var profile = DefaultProfile;
        for (var i = 0; i < commandLine.Count; i++)
        {
            if (commandLine[i] == "--profile")
            {
                if (++i == commandLine.Count)
                    throw new ArgumentException("--profile needs a profile name after it.", nameof(commandLine));
                profile = commandLine[i];
            }
            else if (commandLine[i].StartsWith("--profile=", StringComparison.Ordinal))
            {
                profile = commandLine[i]["--profile=".Length..];
            }
        }
        CheckProfileName(profile);
        return profile;
    }

    /// <summary>
    /// data folder / HeroRings / profiles / <paramref name="profile"/> / store.db, where the data
    /// folder is $XDG_DATA_HOME (when absolute) or ~/.local/share on Linux, and the local
    /// application data folder elsewhere.
    /// </summary>
    /// <param name="environment">Reads an environment variable; the process environment by default.</param>
    public static string PathForProfile(string profile, Func<string, string?>? environment = null)
    {
        CheckProfileName(profile);
        return Path.Combine(DataFolder(environment ?? Environment.GetEnvironmentVariable), "HeroRings", "profiles", profile, "store.db");
    }

    /// <summary>
    /// A profile name becomes a folder name, so only 1 to 64 ASCII letters, digits, '_' and '-'
    /// are accepted (no separators, dots, spaces or other characters a file system might treat
    /// specially), and not the names Windows reserves for devices (con, nul, com1, ...).
    /// </summary>
    /// <exception cref="ArgumentException">The name is not allowed; the message names it.</exception>
    public static void CheckProfileName(string profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var allowed = profile.Length is >= 1 and <= MaxProfileLength
            && profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')
            && !IsWindowsDeviceName(profile);
        if (!allowed)
            throw new ArgumentException(
                $"The profile name \"{profile}\" is not allowed: use 1 to {MaxProfileLength} of the characters A-Z, a-z, 0-9, '_' and '-' " +
                "(and not a Windows device name such as con or nul).",
                nameof(profile));
    }

    private static bool IsWindowsDeviceName(string name)
    {
        var upper = name.ToUpperInvariant();
        return upper is "CON" or "PRN" or "AUX" or "NUL"
            || (upper.Length == 4 && (upper.StartsWith("COM", StringComparison.Ordinal) || upper.StartsWith("LPT", StringComparison.Ordinal))
                && upper[3] is >= '1' and <= '9');
    }

    private static string DataFolder(Func<string, string?> environment)
    {
        string folder;
        if (OperatingSystem.IsLinux())
        {
            // The XDG base directory rules say a relative value is invalid and must be ignored.
            var xdg = environment("XDG_DATA_HOME");
            folder = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(HomeOrThrow(), ".local", "share");
        }
        else
        {
            folder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (folder.Length == 0)
                throw new InvalidOperationException("This system names no local application data folder for the player store.");
        }
        return folder;
    }

    private static string HomeOrThrow()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return home.Length > 0
            ? home
            : throw new InvalidOperationException("Neither XDG_DATA_HOME nor a home folder is set, so the player store has no place to live.");
    }
}
