using System.Numerics;

namespace Platform;

/// <summary>
/// The game's one source of random draws. Seeded from the command line, so that the same seed and
/// the same input give the same run.
/// </summary>
public sealed class GameRandom
{
    System.Random rng;
    public int Seed { get; private set; }

    public GameRandom(int seed) { Seed = seed; rng = new System.Random(seed); }

    public void Reseed(int seed) { Seed = seed; rng = new System.Random(seed); }

    /// <summary>Integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (float)rng.NextDouble();

    /// <summary>Float in [0, 1].</summary>
    public float value => (float)rng.NextDouble();

    /// <summary>A point uniformly distributed inside the ball of radius 1.</summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    public Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}
