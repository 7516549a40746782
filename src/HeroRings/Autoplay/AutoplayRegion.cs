using HeroRings.Engine.Storage;
using HeroRings.Game.Rooms;
using HeroRings.Game.Rooms.Lobby;
using HeroRings.Settings;

namespace HeroRings.Autoplay;

/// <summary>Whether the settings name a room server for the region the lobby will connect to.</summary>
public static class AutoplayRegion
{
    public static bool HasRoomServer(GameSettings settings, IPlayerStore store)
    {
        // The lobby stores the default region on its first visit; before that it is the default.
        var code = store.HasKey(PlayerStoreKeys.Server) ? store.GetString(PlayerStoreKeys.Server) : LobbyRegions.DefaultCode;
        return settings.Regions.ContainsKey(LobbyRegions.ByCode(code).ServiceRegion);
    }
}
