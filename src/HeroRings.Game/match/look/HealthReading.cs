using HeroRings.Engine;
using HeroRings.Game.Heroes;
using HeroRings.Game.Heroes.Opponents;

namespace HeroRings.Game.Match.Look;

/// <summary>
/// Reads health from whichever unit an object carries (a player's character, a computer opponent
/// or a hero), so the pictures need nothing from those behaviours but their public fields.
/// </summary>
public static class HealthReading
{
    /// <summary>The object's unit behaviour, or null when it carries none.</summary>
    public static Behaviour? UnitOf(GameObject go) =>
        (Behaviour?)go.GetComponent<Player_Control>() ?? (Behaviour?)go.GetComponent<AI_Control>() ?? go.GetComponent<Hero_Control>();

    /// <summary>
    /// Current health and, where the unit has one, its limit (0 when it has none: opponents and
    /// heroes only have the value they started with).
    /// </summary>
    public static bool TryRead(Behaviour? unit, out float hp, out float max)
    {
        switch (unit)
        {
            case Player_Control p when !p.IsDestroyed:
                hp = p.player_hp;
                max = p.player_hpmax;
                return true;
            case AI_Control a when !a.IsDestroyed:
                hp = a.player_hp;
                max = 0f;
                return true;
            case Hero_Control h when !h.IsDestroyed:
                hp = h.hero_hp;
                max = 0f;
                return true;
            default:
                hp = max = 0f;
                return false;
        }
    }

    /// <summary>The character an object fights for: itself for a character, its owner for a hero; null while unknown.</summary>
    public static GameObject? CharacterOf(GameObject go, Hero_Control? hero)
    {
        if (hero != null) return EngineObject.Exists(hero.player) ? hero.player : null;
        return go.GetComponent<IHeroOwner>() != null ? go : null;
    }
}
