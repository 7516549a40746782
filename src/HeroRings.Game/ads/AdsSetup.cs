using HeroRings.Engine;

namespace HeroRings.Game.Ads;

/// <summary>Puts the ads layer into a world, and lets behaviours find it.</summary>
public static class AdsSetup
{
    /// <summary>Registers the house ads, their settings and the host page as services of the world.</summary>
    /// <exception cref="ArgumentException">A setting is unusable; the message names it.</exception>
    public static HouseAds Install(World world, AdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ads = new HouseAds(world, settings);
        world.SetService(settings);
        world.SetService<IAdsService>(ads);
        world.SetService<IHostPage>(new NoHostPage(world));
        return ads;
    }

    /// <summary>The world's ads network and settings; false, with a warning naming <paramref name="who"/>, when there are none.</summary>
    public static bool TryFind(World world, string who, out IAdsService ads, out AdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        var found = world.GetService<IAdsService>();
        var foundSettings = world.GetService<AdsSettings>();
        if (found == null || foundSettings == null)
        {
            world.Log.Warning($"{who}: this world has no ads service (AdsSetup.Install was not called); no ad");
            ads = null!;
            settings = null!;
            return false;
        }
        ads = found;
        settings = foundSettings;
        return true;
    }

    /// <summary>The world's host page; without one, calls are logged as outside a web build.</summary>
    public static IHostPage HostPage(World world) => world.GetService<IHostPage>() ?? new NoHostPage(world);
}
