/*
 * Converts between timestamp text and a count of microseconds, in both directions. Format writes
 * UTC with six fraction digits, so equal instants give equal text, which the canonical values rely
 * on.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zanfaro.Server.Documents;

/// <summary>Timestamps of the document protocol: RFC 3339 text on the wire, microseconds since 1970 inside.</summary>
public static partial class DocumentTime
{
    private static readonly long MinMicros = DateTimeOffset.MinValue.ToUnixTimeMilliseconds() * 1000;
    private static readonly long MaxMicros = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds() * 1000;

    [GeneratedRegex(@"^(\d{4})-(\d{2})-(\d{2})[Tt](\d{2}):(\d{2}):(\d{2})(?:\.(\d{1,9}))?([Zz]|[+-]\d{2}:\d{2})$", RegexOptions.CultureInvariant)]
    private static partial Regex Rfc3339();

    public static string Format(long micros)
    {
        // Division and remainder both truncate toward zero, so times before 1970 add up: -1500
        // becomes -1 ms and -5000 ticks.
        var time = DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(micros, MinMicros, MaxMicros) / 1000).AddTicks(micros % 1000 * 10);
        return time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff'Z'", CultureInfo.InvariantCulture);
    }

    /// <summary>Reads RFC 3339 text (fractions to nanoseconds, kept to microseconds).</summary>
    public static bool TryParse(string? text, out long micros)
    {
        micros = 0;
        if (text is null || Rfc3339().Match(text) is not { Success: true } match)
        {
            return false;
        }
        int Part(int group) => int.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);
        DateTimeOffset time;
        try
        {
            var zone = match.Groups[8].Value;
            // An offset of -05:30 becomes -(5 * 60 + 30) = -330 minutes.
            var offset = zone is "Z" or "z" ? TimeSpan.Zero
                : TimeSpan.FromMinutes((zone[0] == '-' ? -1 : 1) * (int.Parse(zone[1..3], CultureInfo.InvariantCulture) * 60 + int.Parse(zone[4..6], CultureInfo.InvariantCulture)));
            // The pattern checks only the shape; this constructor rejects month 13, second 60 or
            // an offset beyond 14 hours by throwing, which becomes false.
            time = new DateTimeOffset(Part(1), Part(2), Part(3), Part(4), Part(5), Part(6), offset);
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
        // Padding before cutting gives each digit its place: .5 becomes 500000, and .1234567 is
        // cut to 123456, not rounded.
        var fraction = match.Groups[7].Success ? match.Groups[7].Value.PadRight(9, '0')[..6] : "0";
        micros = time.ToUnixTimeMilliseconds() * 1000 + long.Parse(fraction, CultureInfo.InvariantCulture);
        return true;
    }
}
