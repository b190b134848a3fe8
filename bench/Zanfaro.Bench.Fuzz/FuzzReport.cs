/*
 * Counts the answers of requests sent in parallel and prints them as a table with samples of the
 * faults. The constructor fixes the set of families, so the dictionary is only read afterwards,
 * and Add needs to lock just the one FamilyResult it changes. Faults and ToString take no lock, so
 * they belong after the last Add, once the campaign has also set Elapsed.
 */
using System.Globalization;
using System.Text;

namespace Zanfaro.Bench.Fuzz;

/// <summary>The answers of a campaign by family: counts per status, and the requests that faulted the server.</summary>
public sealed class FuzzReport
{
    private const int KeptSamples = 10;

    private readonly Dictionary<string, FamilyResult> families;

    /// <summary>
    /// Names must be distinct, as ToDictionary throws on a duplicate.
    /// </summary>
    public FuzzReport(IEnumerable<string> names) => families = names.ToDictionary(name => name, _ => new FamilyResult());

    public TimeSpan Elapsed { get; set; }

    public IReadOnlyDictionary<string, FamilyResult> Families => families;

    /// <summary>Answers of 500 or more, and requests that got no answer, over every family.</summary>
    public int Faults => families.Values.Sum(f => f.ServerErrors + f.NoAnswer);

    public void Add(FuzzRequest request, int? status)
    {
        // A family not given to the constructor throws here, before anything is counted.
        var family = families[request.Family];
        lock (family)
        {
            family.Sent++;
            // A request without an answer counts in Sent and NoAnswer but has no entry in
            // Statuses, so Sent equals NoAnswer plus the sum of Statuses.
            if (status is not { } code)
            {
                family.NoAnswer++;
                Keep(family.FaultSamples, "no answer: " + request);
                return;
            }
            family.Statuses[code] = family.Statuses.GetValueOrDefault(code) + 1;
            if (code >= 500)
            {
                // The code is already in Statuses as well; Faults adds only ServerErrors and
                // NoAnswer, so no request counts twice there.
                family.ServerErrors++;
                Keep(family.FaultSamples, code.ToString(CultureInfo.InvariantCulture) + ": " + request);
            }
        }
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{"family",-10} {"sent",8} {"2xx",7} {"3xx",6} {"4xx",7} {">=500",6} {"none",5}  statuses");
        foreach (var (name, f) in families)
        {
            // Range(400) sums the counts of statuses 400 to 499.
            int Range(int from) => f.Statuses.Where(s => s.Key >= from && s.Key < from + 100).Sum(s => s.Value);
            var statuses = string.Join(" ", f.Statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}×{s.Value}"));
            text.AppendLine(CultureInfo.InvariantCulture, $"{name,-10} {f.Sent,8} {Range(200),7} {Range(300),6} {Range(400),7} {f.ServerErrors,6} {f.NoAnswer,5}  {statuses}");
        }
        var total = families.Values.Sum(f => f.Sent);
        // The floor of 0.001 s keeps the rate finite when Elapsed is still zero.
        text.AppendLine(CultureInfo.InvariantCulture, $"{total} requests in {Elapsed.TotalSeconds:0.0} s ({total / Math.Max(Elapsed.TotalSeconds, 0.001):0} per second), {Faults} faults");
        foreach (var (name, f) in families)
        {
            foreach (var sample in f.FaultSamples)
            {
                text.AppendLine(CultureInfo.InvariantCulture, $"  {name}: {sample}");
            }
        }
        return text.ToString();
    }

    private static void Keep(List<string> samples, string sample)
    {
        // The first ten samples of a family stay and later ones are dropped, though their faults
        // are still counted.
        if (samples.Count < KeptSamples)
        {
            samples.Add(sample);
        }
    }

    public sealed class FamilyResult
    {
        public int Sent { get; set; }

        public int ServerErrors { get; set; }

        public int NoAnswer { get; set; }

        public Dictionary<int, int> Statuses { get; } = [];

        public List<string> FaultSamples { get; } = [];
    }
}
