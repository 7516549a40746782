using System.Collections.Concurrent;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;

namespace HeroRings.Game.Rooms;

/// <summary>
/// What the screen says about the connection: a state's name for the state labels, made once per
/// state (<c>State.ToString()</c> boxes the value on every call, and the lobby shows the state each
/// frame), and the same state and the causes of a lost connection in words for the player.
/// </summary>
internal static class ClientStateText
{
    public const string ConnectionLost = "Connection to the server lost";
    public const string ConnectFailed = "Could not connect to the server";

    private static readonly ConcurrentDictionary<ClientState, string> Names = new();

    public static string Of(ClientState state) => Names.GetOrAdd(state, static s => s.ToString());

    /// <summary>The state in words; offline play counts as connected, so it says offline instead.</summary>
    public static string Words(ClientState state, bool offline) => offline ? "Playing offline" : state switch
    {
        ClientState.ConnectingToServer => "Connecting to the server...",
        ClientState.Authenticating => "Checking the game version with the server...",
        ClientState.ConnectedToServer or ClientState.JoinedLobby => "Connected to the server",
        ClientState.Joining => "Joining a room...",
        ClientState.Joined => "In a room",
        ClientState.Leaving => "Leaving the room...",
        _ => "Not connected",
    };

    /// <summary>Why a connection ended, in words, with the cause's name for a report.</summary>
    public static string Cause(DisconnectCause cause) => cause switch
    {
        DisconnectCause.ServerTimeout => "the server stopped answering",
        DisconnectCause.DisconnectByServerLogic => "the server closed the connection",
        DisconnectCause.Kicked => "you were removed from the room",
        DisconnectCause.ClientTimeout => "the game was in the background too long",
        DisconnectCause.ExceptionOnConnect => "no server answered",
        DisconnectCause.InvalidVersion => "the server runs another version of the game",
        DisconnectCause.HandshakeTimeout => "the server did not answer in time",
        DisconnectCause.ProtocolViolation => "the server refused what this game sent",
        DisconnectCause.ServerFull => "the server is full",
        DisconnectCause.DisconnectByClientLogic => "the game disconnected",
        _ => "no reason given",
    } + $" ({cause})";

    /// <summary>The message for a connection that went without this device asking.</summary>
    public static string Lost(DisconnectCause cause) => $"{ConnectionLost}:\n{Cause(cause)}.";

    /// <summary>The message for a connection that never came about.</summary>
    public static string Failed(DisconnectCause cause) => $"{ConnectFailed}:\n{Cause(cause)}.";

    /// <summary>The connection went without this device asking: the player should be told.</summary>
    public static bool IsLoss(DisconnectCause cause) => cause != DisconnectCause.DisconnectByClientLogic;
}
