using HeroRings.Engine;
using HeroRings.Game.Rooms;

namespace HeroRings.Game.Leaderboard;

/// <summary>Puts our own leaderboard into a world.</summary>
public static class LeaderboardSetup
{
    /// <summary>Registers the leaderboard service; the board shows the player's display name from the store.</summary>
    /// <exception cref="ArgumentException">A setting is unusable; the message names it.</exception>
    public static LocalLeaderboard Install(World world, LeaderboardSettings settings, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var board = new LocalLeaderboard(world, settings, () => world.Store.GetString(PlayerStoreKeys.Name), clock);
        world.SetService<ILeaderboardService>(board);
        return board;
    }
}
