namespace Zanfaro.Engine.Core;

/// <summary>The one random source of the game; seed it to make a run repeatable.</summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int? seed = null)
    {
        random = seed is { } s ? new Random(s) : new Random();
    }

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>An integer with min ≤ r &lt; maxExclusive; min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A float with min ≤ r ≤ max.</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)random.NextDouble();

    public int NextInt(int maxExclusive) => random.Next(maxExclusive);

    public void NextBytes(Span<byte> buffer) => random.NextBytes(buffer);
}
