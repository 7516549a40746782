using HeroRings.Engine;

namespace HeroRings.Game.Rooms.Settings;

/// <summary>
/// Marks the reward control on a screen. It has no steps of its own: no flow grants the
/// "reward" bonus yet, and the avatar only consumes it.
/// </summary>
public sealed class Scr_Reward : Behaviour
{
}
