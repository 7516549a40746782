namespace HeroRings.Settings;

/// <summary>The settings file is unreadable or holds something it should not; the message names the file and field.</summary>
public sealed class SettingsException(string message) : Exception(message);
