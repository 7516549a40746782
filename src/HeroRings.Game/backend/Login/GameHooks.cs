using HeroRings.Engine;

namespace Nimbo;

/// <summary>
/// Calls the lobby's refresh: the lobby (<c>Connect_Lobby</c>) builds on the backend manager, so the
/// login screen knows it only as an <see cref="ILoginLobby"/>.
/// </summary>
internal static class GameHooks
{
    /// <summary>Calls <c>laodHero()</c> on the first live lobby; false when there is none.</summary>
    public static bool CallLaodHero(World world)
    {
        foreach (var obj in world.Objects)
        {
            if (!EngineObject.Exists(obj))
            {
                continue;
            }
            foreach (var component in obj.Components)
            {
                if (component is ILoginLobby lobby and Behaviour { IsDestroyed: false })
                {
                    lobby.laodHero();
                    return true;
                }
            }
        }
        return false;
    }
}
