/*
 * Keeps update, draw and total times in three lists where the same index means the same frame. Add
 * and AddAll extend all three together, and adding to a single list from outside would break that
 * match. Percentile and Row are static and take any of the lists.
 */
using System.Globalization;

namespace Zanfaro.Bench.Match;

/// <summary>Per-frame timings of one stretch of play, in milliseconds.</summary>
public sealed class FrameTimes(string name)
{
    public string Name { get; } = name;

    public List<double> Update { get; } = [];

    public List<double> Draw { get; } = [];

    public List<double> Total { get; } = [];

    public void Add(double update, double draw)
    {
        Update.Add(update);
        Draw.Add(draw);
        Total.Add(update + draw);
    }

    public void AddAll(FrameTimes other)
    {
        Update.AddRange(other.Update);
        Draw.AddRange(other.Draw);
        Total.AddRange(other.Total);
    }

    public static double Percentile(IReadOnlyCollection<double> values, double q)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var sorted = values.Order().ToArray();
        // Nearest rank on a sorted copy: with 4 values and q = 0.5, ceil(2) - 1 gives index 1, the
        // second smallest. The clamp makes q = 0 the minimum.
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Min and Max throw on an empty collection, so NaN is printed instead.
    /// </summary>
    public static string Row(string label, IReadOnlyCollection<double> v) => string.Create(CultureInfo.InvariantCulture,
        $"{label,-36} {v.Count,6}  {(v.Count > 0 ? v.Min() : double.NaN),8:F3}  {Percentile(v, 0.5),8:F3}  {Percentile(v, 0.99),8:F3}  {(v.Count > 0 ? v.Max() : double.NaN),8:F3}");
}
