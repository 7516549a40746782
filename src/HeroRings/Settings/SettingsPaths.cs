namespace HeroRings.Settings;

public static class SettingsPaths
{
    /// <summary>
    /// config folder / HeroRings / settings.json, where the config folder is $XDG_CONFIG_HOME
    /// (when absolute) or ~/.config on Linux, and the roaming application data folder elsewhere.
    /// </summary>
    public static string DefaultFile(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string folder;
        if (OperatingSystem.IsLinux())
        {
            // The XDG base directory rules say a relative value is invalid and must be ignored.
            var xdg = environment("XDG_CONFIG_HOME");
            folder = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home(environment), ".config");
        }
        else
        {
            folder = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        }
        return Path.Combine(folder, "HeroRings", "settings.json");
    }

    private static string Home(Func<string, string?> environment)
    {
        var home = environment("HOME");
        if (!string.IsNullOrEmpty(home)) return home;
        home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return home.Length > 0 ? home : throw new SettingsException("neither XDG_CONFIG_HOME nor a home folder is set, so there is no default settings file; pass --settings FILE");
    }
}
