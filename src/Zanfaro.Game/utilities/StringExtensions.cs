using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace UniTools;

public static class StringExtensions
{
    public static int ParseInt(this string? str) =>
        string.IsNullOrEmpty(str) ? 0 : int.Parse(str, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static float ParseFloat(this string? str) =>
        string.IsNullOrEmpty(str) ? 0f : float.Parse(str, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static bool ParseBool(this string? str) =>
        !string.IsNullOrEmpty(str) && (str == "1" || str.ToLowerInvariant() == "true");

    /// <summary>A count of 100-nanosecond ticks since 1 January of year 1; now (local) for an empty text.</summary>
    public static DateTime ParseDateTime(this string? str) =>
        string.IsNullOrEmpty(str) ? DateTime.Now : new DateTime(long.Parse(str, NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>The MD5 digest of the UTF-8 text as 32 lower-case hexadecimal characters.</summary>
    public static string GetMd5Hash(this string? str)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(str ?? ""));
        var sb = new StringBuilder(32);
        foreach (var b in digest)
        {
            sb.Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString().ToLowerInvariant();
    }

    /// <summary>The text with its UTF-16 code units in reverse order.</summary>
    public static string Reverse(this string text)
    {
        var chars = text.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }
}
