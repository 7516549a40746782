using HeroRings.Engine;
using HeroRings.Game.Rooms;
using HeroRings.Network;
using HeroRings.Network.Client;

namespace HeroRings.Game.Match;

/// <summary>
/// The match scene opened straight away, without the start screen and lobby: a room client that
/// never connected plays offline.
/// </summary>
public sealed class OfflineMatchStart : Behaviour
{
    // Awake runs before any Start of the scene, so the room connection sees offline mode at its start.
    protected override void Awake()
    {
        if (NetworkService.Of(World) is not { } service)
        {
            Log.Error("OfflineMatchStart: this world has no network service; the match cannot start");
            return;
        }
        var client = service.Client;
        if (client.OfflineMode || client.State != ClientState.PeerCreated) return;
        Log.Info("room_game opened without the lobby: playing offline");
        // The lobby would have named the player; without it the score table shows an empty name.
        if (string.IsNullOrEmpty(client.NickName) && Store.HasKey(PlayerStoreKeys.Name))
            client.NickName = Store.GetString(PlayerStoreKeys.Name);
        client.OfflineMode = true;
    }
}
