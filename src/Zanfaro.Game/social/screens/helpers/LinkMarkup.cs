using System.Text;
using System.Text.RegularExpressions;

namespace SocialApp;

/// <summary>
/// Turns a user's plain text into rich text whose web addresses are underlined links. The user's own text is
/// shown as written: tags typed by a user never take effect, only the links added here.
/// </summary>
public static partial class LinkMarkup
{
    public const int ShortenFrom = 29;
    private const string OpenNoParse = "<noparse>";
    private const string CloseNoParse = "</noparse>";

    // inside the first class ".-:" is the range from '.' to ':' (dot, slash, digits, colon)
    [GeneratedRegex(@"((http://|https://|www\.)([A-Z0-9.-:]{1,})\.[0-9A-Z?;~&#=\-_\./]{2,})", RegexOptions.IgnoreCase)]
    private static partial Regex LinkPattern();

    /// <summary>The rich text for <paramref name="plain"/>, built in one pass over the links found in it.</summary>
    public static string Mark(string plain)
    {
        if (plain.Length == 0)
        {
            return plain;
        }
        var output = new StringBuilder(plain.Length + 64);
        var done = 0;
        foreach (System.Text.RegularExpressions.Match match in LinkPattern().Matches(plain))
        {
            output.Append(Escape(plain[done..match.Index]));
            output.Append(LinkFor(match.Value));
            done = match.Index + match.Length;
        }
        output.Append(Escape(plain[done..]));
        return output.ToString();
    }

    /// <summary>The link's mark-up: a blue-grey underlined text whose link id is the whole address.</summary>
    public static string LinkFor(string link)
    {
        var shown = link.Length >= ShortenFrom ? link[..9] + "..." + link[^16..] : link;
        return "<#7f7fe5><u><link=\"" + link + "\">" + shown + "</link></u></color>";
    }

    /// <summary>The address to open for a link id: one written from "www." gets https; anything but http(s) none.</summary>
    public static string? AddressFor(string linkId)
    {
        var address = linkId.StartsWith("www.", StringComparison.OrdinalIgnoreCase) ? "https://" + linkId : linkId;
        return Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? address
            : null;
    }

    /// <summary>Plain text that the rich text parser shows as it stands, tags included.</summary>
    public static string Escape(string plain)
    {
        if (!plain.Contains('<'))
        {
            return plain;
        }
        // outside a noparse block a lone closing tag stays as text, so a typed "</noparse>" is shown too
        var inner = plain.Replace(CloseNoParse, CloseNoParse + CloseNoParse + OpenNoParse, StringComparison.OrdinalIgnoreCase);
        return OpenNoParse + inner + CloseNoParse;
    }
}
