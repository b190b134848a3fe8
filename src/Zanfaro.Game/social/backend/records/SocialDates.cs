using System.Globalization;

namespace SocialApp;

/// <summary>The date texts of records (<c>DateCreated</c>, <c>DataRegistration</c>): written in one format, read in any.</summary>
public static class SocialDates
{
    public static string Format(DateTime localTime, string format) => localTime.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// The time in <paramref name="text"/>: first in <paramref name="format"/>, then in the common forms of the invariant
    /// and the current culture; null when it is none of them (such a record sorts as the oldest, it does not fail a list).
    /// </summary>
    public static DateTime? TryParse(string? text, string format)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        if (DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var exact))
        {
            return exact;
        }
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var invariant))
        {
            return invariant;
        }
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out var local) ? local : null;
    }
}
