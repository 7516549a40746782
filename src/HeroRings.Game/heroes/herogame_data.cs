namespace HeroRings.Game.Heroes;

/// <summary>One hero kind of the catalogue; its position in the catalogue is the kind number.</summary>
public sealed class herogame_data
{
    /// <summary>The hero's template; null is an asset error that the panel and the lobby report and skip.</summary>
    public HeroTemplate? objHero;

    /// <summary>Cost in boxes in a match.</summary>
    public int box;

    /// <summary>Price in gold to own the kind.</summary>
    public int gold;

    /// <summary>Cool-down of the kind's button after a creation, in seconds.</summary>
    public float delay;
}
