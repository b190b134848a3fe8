/*
 * Checks an address rule by rule, stopping at the first failure with a reason to show, and trims a
 * checked address down to what goes into the log.
 */
namespace Zanfaro.Engine.Platform;

/// <summary>Which addresses the app may hand to the desktop: web pages and mail drafts only.</summary>
public static class UrlPolicy
{
    public const int MaxLength = 8192;

    public static bool TryValidate(string? url, out Uri uri, out string reason)
    {
        // On a false return uri stays null despite its non-null type, so callers must test the
        // result first.
        uri = null!;
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength)
        {
            reason = "The address is empty or too long";
            return false;
        }
        // Tested on the raw string, because Uri parsing trims outer whitespace and would hide it
        // from the later checks.
        if (url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
        {
            reason = "The address holds spaces or control characters";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            reason = "The address is not a complete URL";
            return false;
        }
        var web = parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps;
        if (!web && parsed.Scheme != Uri.UriSchemeMailto)
        {
            reason = $"Addresses of the kind \"{parsed.Scheme}:\" are not opened";
            return false;
        }
        if (web && string.IsNullOrEmpty(parsed.Host))
        {
            reason = "The web address has no host";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    /// <summary>The address without query or user info, fit for the log.</summary>
    public static string ForLog(Uri uri) =>
        uri.Scheme == Uri.UriSchemeMailto ? "mailto:(draft)" : $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}";
}
