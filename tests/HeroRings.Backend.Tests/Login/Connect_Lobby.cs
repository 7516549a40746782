using HeroRings.Engine;

namespace HeroRings.Backend.Tests.Login;

/// <summary>Stands in for the lobby: the login screen finds it and calls laodHero.</summary>
public sealed class Connect_Lobby : Behaviour, Nimbo.ILoginLobby
{
    public int reloads;

    public void laodHero() => reloads++;
}
