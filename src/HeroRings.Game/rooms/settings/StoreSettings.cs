namespace HeroRings.Game.Rooms.Settings;

/// <summary>
/// Deployment settings of the rating button: where the game's page lives in each app store.
/// Nothing is built in; a deployment fills every field.
/// </summary>
public sealed record StoreSettings
{
    /// <summary>Host of the Android store's web pages; a bare host name, no scheme or path.</summary>
    public string AndroidHost { get; init; } = "";

    /// <summary>The app's package id on the Android store.</summary>
    public string PackageId { get; init; } = "";

    /// <summary>Host of the iOS store's web pages; a bare host name, no scheme or path.</summary>
    public string IosHost { get; init; } = "";

    /// <summary>The app's numeric id on the iOS store.</summary>
    public string AppStoreId { get; init; } = "";

    /// <summary>Throws naming the first field that cannot make a store link.</summary>
    /// <exception cref="ArgumentException">A field is empty, a host is not a host name, or the store id is not a number.</exception>
    public void Validate()
    {
        ValidateAndroid();
        ValidateIos();
    }

    /// <summary>Checks only what the Android link needs.</summary>
    public void ValidateAndroid()
    {
        CheckHost(AndroidHost, nameof(AndroidHost));
        if (string.IsNullOrWhiteSpace(PackageId))
            throw new ArgumentException("store setting PackageId is empty; give the app's Android package id", nameof(PackageId));
    }

    /// <summary>Checks only what the iOS link needs.</summary>
    public void ValidateIos()
    {
        CheckHost(IosHost, nameof(IosHost));
        if (AppStoreId.Length == 0 || !AppStoreId.All(char.IsAsciiDigit))
            throw new ArgumentException($"store setting AppStoreId must be the app's numeric iOS store id, got \"{AppStoreId}\"", nameof(AppStoreId));
    }

    private static void CheckHost(string host, string field)
    {
        // Only a bare name or address: a path, port or user part would change where the link goes.
        var kind = Uri.CheckHostName(host);
        if (kind is not (UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6))
            throw new ArgumentException($"store setting {field} must be a host name such as \"store.example.com\", got \"{host}\"", field);
    }
}
