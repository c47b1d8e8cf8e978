namespace Tarmac.Platform.Core;

/// <summary>The engine's random source. Seeded, so headless runs repeat exactly.</summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int seed) => random = new Random(seed);

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>Uniform integer in [0, n); 0 when n is 0 or less.</summary>
    public int Range(int n) => n <= 0 ? 0 : random.Next(n);

    /// <summary>Uniform integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public float Value => (float)random.NextDouble();
}
