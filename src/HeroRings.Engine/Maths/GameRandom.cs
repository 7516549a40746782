using System.Numerics;

namespace HeroRings.Engine.Maths;

/// <summary>
/// The world's seedable random. Whole-number ranges exclude the maximum; real ranges include both
/// bounds. Tests fix the seed or script the draws with <see cref="Script"/>.
/// </summary>
public sealed class GameRandom
{
    private Random _random;
    private readonly Queue<double> _scripted = new();

    public GameRandom(int? seed = null)
    {
        _random = seed is int s ? new Random(s) : new Random();
    }

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Queues unit draws in [0, 1] that the next calls use before the generator.</summary>
    public void Script(params double[] unitDraws)
    {
        foreach (var d in unitDraws)
        {
            if (d < 0 || d > 1) throw new ArgumentOutOfRangeException(nameof(unitDraws), d, "scripted draws lie in [0, 1]");
            _scripted.Enqueue(d);
        }
    }

    private double NextUnit(bool inclusive)
    {
        if (_scripted.Count > 0)
        {
            double d = _scripted.Dequeue();
            // An exclusive draw can never reach 1, so a scripted 1 means "the largest value below 1".
            return inclusive ? d : Math.Min(d, 0.99999999999);
        }
        if (!inclusive) return _random.NextDouble();
        // Inclusive of both ends: draw from 2^24 + 1 evenly spaced points.
        const int steps = 1 << 24;
        return _random.Next(steps + 1) / (double)steps;
    }

    /// <summary>A whole number in [min, max); min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        long span = (long)max - min;
        long v = min + (long)Math.Floor(NextUnit(false) * span);
        return (int)Math.Min(v, max - 1L);
    }

    /// <summary>A real number in [min, max], either bound possible.</summary>
    public float Range(float min, float max) => (float)(min + (max - min) * NextUnit(true));

    /// <summary>A real number in [0, 1].</summary>
    public float Value => (float)NextUnit(true);

    public Vector2 InsideUnitCircle()
    {
        double angle = NextUnit(false) * Math.PI * 2;
        double r = Math.Sqrt(NextUnit(true));
        return new Vector2((float)(Math.Cos(angle) * r), (float)(Math.Sin(angle) * r));
    }

    /// <summary>A uniformly random rotation (Shoemake's method).</summary>
    public Quaternion RotationUniform()
    {
        double u1 = NextUnit(true), u2 = NextUnit(false), u3 = NextUnit(false);
        double a = Math.Sqrt(1 - u1), b = Math.Sqrt(u1);
        return new Quaternion(
            (float)(a * Math.Sin(2 * Math.PI * u2)),
            (float)(a * Math.Cos(2 * Math.PI * u2)),
            (float)(b * Math.Sin(2 * Math.PI * u3)),
            (float)(b * Math.Cos(2 * Math.PI * u3)));
    }
}
