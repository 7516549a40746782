namespace HeroRings.Network.Client;

/// <summary>The detailed client state; screens show its name.</summary>
public enum ClientState
{
    PeerCreated,
    ConnectingToServer,
    Authenticating,
    ConnectedToServer,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
    Disconnected,
}
