using HeroRings.Engine.Platform;

namespace HeroRings.Game.Rooms.Settings;

/// <summary>The game's page in the app stores, built from <see cref="StoreSettings"/>.</summary>
public static class StoreLinks
{
    public const string AndroidPath = "/store/apps/details";
    public const string IosPath = "/WebObjects/MZStore.woa/wa/viewSoftware";

    /// <summary>The link for a platform: the iOS store on an iPhone, the Android store everywhere else.</summary>
    /// <exception cref="ArgumentException">The settings cannot make a link for that store (see <see cref="StoreSettings.Validate"/>).</exception>
    public static string For(RuntimePlatform platform, StoreSettings settings) =>
        platform == RuntimePlatform.IPhonePlayer ? Ios(settings) : Android(settings);

    public static string Android(StoreSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.ValidateAndroid();
        return Build(settings.AndroidHost, AndroidPath, "id=" + Uri.EscapeDataString(settings.PackageId));
    }

    public static string Ios(StoreSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.ValidateIos();
        return Build(settings.IosHost, IosPath, "id=" + Uri.EscapeDataString(settings.AppStoreId) + "&mt=8");
    }

    private static string Build(string host, string path, string query) =>
        new UriBuilder(Uri.UriSchemeHttps, host) { Path = path, Query = query }.Uri.AbsoluteUri;
}
