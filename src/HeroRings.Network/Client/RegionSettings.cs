using System.Globalization;
using System.Net;

namespace HeroRings.Network.Client;

/// <summary>Where each region's room server listens. Codes without an entry use the default endpoint.</summary>
public sealed class RegionSettings
{
    public const int StandardPort = 5055;

    public string DefaultHost { get; init; } = "127.0.0.1";
    public int DefaultPort { get; init; } = StandardPort;
    public Dictionary<string, (string Host, int Port)> Regions { get; init; } = new(StringComparer.OrdinalIgnoreCase);

    public (string Host, int Port) Resolve(string region) =>
        Regions.TryGetValue(region, out var endpoint) ? endpoint : (DefaultHost, DefaultPort);

    /// <summary>Every region on one endpoint (tests, a local host).</summary>
    public static RegionSettings AllOn(string host, int port) => new() { DefaultHost = host, DefaultPort = port };

    /// <summary>
    /// Reads a setting of the form <c>eu=10.0.0.5:5055; us=10.0.0.6:5055; *=127.0.0.1:5055</c>, where <c>*</c>
    /// is the endpoint of every other code. Throws <see cref="FormatException"/> naming the entry that is wrong.
    /// </summary>
    public static RegionSettings Parse(string text)
    {
        string host = "127.0.0.1";
        int port = StandardPort;
        var regions = new Dictionary<string, (string, int)>(StringComparer.OrdinalIgnoreCase);
        foreach (var raw in text.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int equals = raw.IndexOf('=');
            int colon = raw.LastIndexOf(':');
            if (equals <= 0 || colon < equals + 2
                || !IPAddress.TryParse(raw[(equals + 1)..colon].Trim(), out _)
                || !int.TryParse(raw[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535)
                throw new FormatException($"region entry '{raw}' is not of the form code=address:port (an IP address and a port 1-65535)");
            string code = raw[..equals].Trim();
            string address = raw[(equals + 1)..colon].Trim();
            if (code == "*")
                (host, port) = (address, p);
            else
                regions[code] = (address, p);
        }
        return new RegionSettings { DefaultHost = host, DefaultPort = port, Regions = regions };
    }
}
