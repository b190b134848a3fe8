using System.Collections.Concurrent;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Zanfaro.Game.Artwork;

/// <summary>One HarfBuzz shaper per typeface (building one reads the whole font); shaping is serialised per face.</summary>
internal static class ShaperCache
{
    private static readonly ConcurrentDictionary<SKTypeface, SKShaper> Shapers = new();

    public static SKShaper.Result Shape(SKTypeface face, string text, float x, SKFont font)
    {
        var shaper = Shapers.GetOrAdd(face, f => new SKShaper(f));
        lock (shaper)
            return shaper.Shape(text, x, 0, font);
    }
}
