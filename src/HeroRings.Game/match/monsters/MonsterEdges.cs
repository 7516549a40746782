using System.Numerics;
using HeroRings.Engine.Maths;

namespace HeroRings.Game.Match.Monsters;

/// <summary>One row of the places a monster comes back at: its share of ten draws and the x and y ranges.</summary>
public readonly record struct RespawnPlace(string Edge, int Draws, float XMin, float XMax, float YMin, float YMax);

/// <summary>
/// Where a killed monster comes back: a whole number k in [0, 10) picks the row (right 5 in 10, bottom
/// 2, top 2, left 1), then x and y are drawn as real numbers in that row's ranges. The places are
/// fixed in map units, independent of the arena's size.
/// </summary>
public static class MonsterEdges
{
    public static readonly IReadOnlyList<RespawnPlace> Places =
    [
        new("right", 5, 44f, 48f, -45f, 42f),
        new("bottom", 2, -48f, 48f, -45f, -42f),
        new("top", 2, -48f, 48f, 39f, 42f),
        new("left", 1, -47f, -40f, -44f, 40f),
    ];

    /// <summary>Draws the row, then x, then y.</summary>
    public static Vector3 Pick(GameRandom random)
    {
        int k = random.Range(0, 10);
        var place = Places[^1];
        foreach (var row in Places)
        {
            if (k < row.Draws)
            {
                place = row;
                break;
            }
            k -= row.Draws;
        }
        float x = random.Range(place.XMin, place.XMax);
        float y = random.Range(place.YMin, place.YMax);
        return new Vector3(x, y, 0f);
    }
}
