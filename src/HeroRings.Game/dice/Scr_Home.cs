using HeroRings.Engine;

namespace HeroRings.Game.Dice;

/// <summary>Kinds of board square; declared for the board, read by nothing yet.</summary>
public enum typeHome
{
    none = 0,
    home = 1,
    travel = 2,
    prison = 3,
    lukky = 4,
}

/// <summary>Marks a board square. The number is set on the square in the scene.</summary>
public sealed class Scr_Home : Behaviour
{
    public int home_int;
}
