namespace HeroRings.Game.Heroes;

/// <summary>Holds the hero kind enumeration.</summary>
public sealed class Scr_Type
{
    public enum heroType
    {
        none = 0,
        block = 1,
        gun = 2,
    }
}
