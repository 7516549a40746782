using System.Collections.Concurrent;
using HeroRings.Network.Client;

namespace HeroRings.Game.Rooms;

/// <summary>
/// A connection state's name for a label, made once per state: <c>State.ToString()</c> boxes the
/// value on every call, and the lobby shows the state each frame.
/// </summary>
internal static class ClientStateText
{
    private static readonly ConcurrentDictionary<ClientState, string> Names = new();

    public static string Of(ClientState state) => Names.GetOrAdd(state, static s => s.ToString());
}
