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
}
