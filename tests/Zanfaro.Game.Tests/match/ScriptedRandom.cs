/*
 * Replaces Random where a test must know the draws in advance. Next(maxValue) notes the bound,
 * then returns the next queued value if it fits; the other overrides throw, so code that calls
 * them fails at once.
 */
namespace Zanfaro.Game.Tests.Match;

/// <summary>A random source that answers with given values and records the bound of every draw.</summary>
internal sealed class ScriptedRandom : Random
{
    private readonly Queue<int> values;

    public ScriptedRandom(params int[] values)
    {
        this.values = new Queue<int>(values);
    }

    public List<int> Bounds { get; } = [];

    public override int Next(int maxValue)
    {
        // Recorded before the checks, so a draw that fails is listed too.
        Bounds.Add(maxValue);
        if (values.Count == 0)
            throw new InvalidOperationException("The script has no more values.");
        var value = values.Dequeue();
        // Keeps the contract of Random: with a bound of 3, a scripted 2 passes and a 3 throws.
        if (value < 0 || value >= maxValue)
            throw new InvalidOperationException($"Scripted {value} is outside 0 … {maxValue - 1}.");
        return value;
    }

    public override int Next() => throw new NotSupportedException();

    public override int Next(int minValue, int maxValue) => throw new NotSupportedException();

    public override double NextDouble() => throw new NotSupportedException();
}
