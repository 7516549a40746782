using System.Numerics;
using HeroRings.Engine.Maths;

namespace HeroRings.Game.Match.Monsters;

/// <summary>
/// The bands along the map's edge where a monster comes back: <see cref="Depth"/> units deep,
/// ending <see cref="Margin"/> inside the square map of half-size <see cref="Half"/>. The right
/// edge gets 5 respawns in 10, the bottom and top 2 each and the left 1.
/// </summary>
public readonly record struct MonsterEdges(float Half, float Margin, float Depth)
{
    /// <summary>The shipped arena (half-size 40) with 3-unit bands ending 1 unit inside the walls.</summary>
    public static readonly MonsterEdges Default = new(40f, 1f, 3f);

    /// <summary>The outer limit of every band, on both axes.</summary>
    public float Limit => Half - Margin;

    /// <summary>The inner limit of the bands.</summary>
    public float Inner => Limit - Depth;

    /// <summary>Draws the edge (a whole number in [0, 10)), then x, then y, each real in its band.</summary>
    public Vector3 Pick(GameRandom random)
    {
        int k = random.Range(0, 10);
        float l = Limit, i = Inner;
        float x, y;
        if (k <= 4)
        {
            x = random.Range(i, l);
            y = random.Range(-l, l);
        }
        else if (k <= 6)
        {
            x = random.Range(-l, l);
            y = random.Range(-l, -i);
        }
        else if (k <= 8)
        {
            x = random.Range(-l, l);
            y = random.Range(i, l);
        }
        else
        {
            x = random.Range(-l, -i);
            y = random.Range(-l, l);
        }
        return new Vector3(x, y, 0f);
    }
}
