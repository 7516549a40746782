using HeroRings.Engine;

namespace HeroRings.Game.Rooms.Settings;

/// <summary>
/// The rating button: opens the game's page in the app store of the device, the iOS store on an
/// iPhone and the Android store everywhere else. Where the pages are is the world's
/// <see cref="StoreSettings"/> service.
/// </summary>
public sealed class Scr_Rate : Behaviour
{
    /// <summary>Bound to the rating button.</summary>
    public void btnRate()
    {
        var settings = World.GetService<StoreSettings>();
        if (settings == null)
        {
            Log.Error("Scr_Rate: no store settings (StoreSettings) in this world; the rating button opens nothing");
            return;
        }
        string url;
        try
        {
            url = StoreLinks.For(World.Platform.Platform, settings);
        }
        catch (ArgumentException ex)
        {
            Log.Error($"Scr_Rate: cannot open the store page: {ex.Message}");
            return;
        }
        World.Platform.OpenUrl(url);
    }
}
