using HeroRings.Engine;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Heroes;

/// <summary>
/// What a hero uses of the character it fights for; a player's character and a computer opponent
/// both offer it under these names.
/// </summary>
public interface IHeroOwner
{
    /// <summary>The hero container: its children are the heroes, child i on ring slot i.</summary>
    GameObject? hero { get; }

    /// <summary>Aim angle in degrees from +x towards +y.</summary>
    float angel_move { get; }

    /// <summary>Carries the attack flag "a_Atk".</summary>
    Animator? anim { get; }

    int player_box { get; set; }
    int player_score { get; set; }

    /// <summary>The character's object.</summary>
    GameObject GameObject { get; }
}
