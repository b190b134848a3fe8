/*
 * Picks nearest-rank percentiles from a sorted copy: for three values, p 0.5 gives index
 * Ceiling(1.5) - 1 = 1, the middle one.
 */
namespace Zanfaro.Bench.Server;

internal static class Stats
{
    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    /// <summary>
    /// With an even count this is the lower middle value, not an average.
    /// </summary>
    public static double Median(List<double> values) => Percentile(values, 0.5);
}
