namespace Nimbo;

/// <summary>The lobby as the login screen sees it: after a login it shows the account's heroes again.</summary>
public interface ILoginLobby
{
    void laodHero();
}
