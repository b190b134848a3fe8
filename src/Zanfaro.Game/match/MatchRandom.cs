using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Match;

/// <summary>Draws of the match, all from the world's one random source.</summary>
public static class MatchRandom
{
    /// <summary>
    /// <paramref name="count"/> distinct integers from min up to max − 1, in draw order. Empty when count ≤ 0 or the
    /// range holds fewer than count values.
    /// </summary>
    public static List<int> GenerateRandom(GameRandom random, int count, int min, int max)
    {
        var result = new List<int>();
        if (count <= 0 || max - min < count)
        {
            return result;
        }
        var seen = new HashSet<int>();
        while (result.Count < count)
        {
            var value = random.Range(min, max);
            if (seen.Add(value))
            {
                result.Add(value);
            }
        }
        return result;
    }

    /// <summary>Shuffles in place (each i swaps with a j drawn from 0 … i) and returns the same list.</summary>
    public static List<T> Shuffle<T>(GameRandom random, List<T> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var j = random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
