using HeroRings.Game.Ads;
using HeroRings.Game.Rooms.Settings;
using HeroRings.Network.Client;
using Nimbo;

namespace HeroRings.Settings;

/// <summary>
/// The player's settings file, one section per concern. A section is a record with defaults for
/// every field, so a missing file, section or field means "as shipped"; add a section by adding a
/// property here (and its checks to <see cref="SettingsLoader"/>).
/// </summary>
public sealed record GameSettings
{
    /// <summary>Region code → "host:port" of its room server; codes not listed use 127.0.0.1:5055.</summary>
    public Dictionary<string, string> Regions { get; init; } = new(StringComparer.OrdinalIgnoreCase);

    public DisplaySettings Display { get; init; } = new();

    /// <summary>A file the log is appended to; empty writes it to standard output.</summary>
    public string Log { get; init; } = "";

    /// <summary>Our house ads: unit ids, load delay, and a switch that makes every load fail.</summary>
    public AdsSettings Ads { get; init; } = new();

    /// <summary>Where the rating button sends the player; empty until a deployment fills it.</summary>
    public StoreSettings Store { get; init; } = new();

    /// <summary>The HTTP backend client; off (it removes itself at start) unless a deployment turns it on.</summary>
    public NimboSettings Backend { get; init; } = new();

    /// <summary>The endpoints for the network client.</summary>
    public RegionSettings ToRegionSettings()
    {
        var regions = new Dictionary<string, (string Host, int Port)>(StringComparer.OrdinalIgnoreCase);
        foreach (var (code, endpoint) in Regions)
        {
            if (!Endpoint.TryParse(endpoint, out var host, out var port))
                throw new InvalidOperationException($"region \"{code}\" has an unchecked endpoint \"{endpoint}\"");
            regions[code] = (host, port);
        }
        return new RegionSettings
        {
            DefaultHost = "127.0.0.1",
            DefaultPort = RegionSettings.StandardPort,
            Regions = regions,
        };
    }
}

public sealed record DisplaySettings
{
    public const int MinWidth = 320, MinHeight = 180, MaxSide = 16384;

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Vertical sync: 0 off, 1 every refresh, 2 every second refresh…</summary>
    public int Vsync { get; init; } = 1;

    /// <summary>Frames per second while vsync is off; -1 for as fast as possible.</summary>
    public int TargetFps { get; init; } = -1;
}

/// <summary>"host:port", with IPv6 hosts in brackets ("[::1]:5055").</summary>
public static class Endpoint
{
    public static bool TryParse(string? text, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        var hostPart = text[..colon];
        if (hostPart.StartsWith('[') && hostPart.EndsWith(']')) hostPart = hostPart[1..^1];
        else if (hostPart.Contains(':')) return false; // an IPv6 address needs its brackets
        if (hostPart.Length == 0 || hostPart.Any(char.IsWhiteSpace)) return false;
        if (!int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)
            || port is < 1 or > 65535) return false;
        host = hostPart;
        return true;
    }
}
