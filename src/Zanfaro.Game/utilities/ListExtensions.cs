/*
 * Adds copy, shuffle and loop helpers to lists and arrays.
 */
using Zanfaro.Engine.Core;

namespace UniTools;

public static class ListExtensions
{
    /// <summary>
    /// Copies the list but not its items, so elements of a reference type are shared by both lists.
    /// </summary>
    public static List<T> Clone<T>(this List<T> list) => new(list);

    /// <summary>Shuffles in place with the engine's random source.</summary>
    public static void Reshuffle<T>(this IList<T> list)
    {
        var random = World.Current.Random;
        for (var i = 0; i < list.Count; i++)
        {
            // Draws from i onward, so places already filled are not disturbed.
            var r = random.Range(i, list.Count);
            (list[i], list[r]) = (list[r], list[i]);
        }
    }

    /// <summary>
    /// Returns the same array, so calls can be chained.
    /// </summary>
    public static T[] ForEach<T>(this T[] array, Action<T>? action)
    {
        if (action is null)
        {
            return array;
        }
        foreach (var item in array)
        {
            action(item);
        }
        return array;
    }
}
