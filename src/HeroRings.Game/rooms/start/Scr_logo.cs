using HeroRings.Engine;

namespace HeroRings.Game.Rooms.Start;

/// <summary>The logo on the start screen. The logo and its link button are only shown; neither does anything.</summary>
public sealed class Scr_logo : Behaviour
{
    /// <summary>Bound to the logo's link button; it leads nowhere.</summary>
    public void btnLink() { }
}
