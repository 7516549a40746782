using System.Reflection;
using HeroRings.Engine;

namespace Nimbo;

/// <summary>
/// Calls the lobby's refresh by name at run time: the lobby (<c>Connect_Lobby</c>) builds on the
/// backend manager, so the login screen does not name the lobby's type.
/// </summary>
internal static class GameHooks
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    /// <summary>Calls <c>laodHero()</c> on the first live <c>Connect_Lobby</c>; false when there is none.</summary>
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
                if (component is Behaviour { IsDestroyed: false } behaviour && behaviour.GetType().Name == "Connect_Lobby"
                    && behaviour.GetType().GetMethod("laodHero", Members, Type.EmptyTypes) is { } method)
                {
                    method.Invoke(behaviour, null);
                    return true;
                }
            }
        }
        return false;
    }
}
