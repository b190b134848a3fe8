namespace Zanfaro.Server.Database;

/// <summary>
/// An If-Match precondition: any current value (<c>*</c>) or a list of entity tags. Tags are
/// compared strongly, character by character with their quotes; a weak tag (<c>W/"…"</c>) is
/// kept so that the list parses, but it never matches.
/// </summary>
public sealed record IfMatchCondition(bool AnyValue, IReadOnlyList<string> StrongTags)
{
    /// <summary>Parses a header value; null when it is not <c>*</c> or a comma-separated list of quoted tags.</summary>
    public static IfMatchCondition? Parse(string header)
    {
        var text = header.Trim();
        if (text == "*")
        {
            return new IfMatchCondition(true, []);
        }
        var strong = new List<string>();
        var position = 0;
        var sawTag = false;
        while (position < text.Length)
        {
            position = SkipListSpace(text, position);
            if (position >= text.Length)
            {
                break;
            }
            var weak = text.AsSpan(position).StartsWith("W/", StringComparison.Ordinal);
            var start = weak ? position + 2 : position;
            if (start >= text.Length || text[start] != '"')
            {
                return null;
            }
            var end = text.IndexOf('"', start + 1);
            if (end < 0 || !IsOpaque(text.AsSpan(start + 1, end - start - 1)))
            {
                return null;
            }
            if (!weak)
            {
                strong.Add(text[start..(end + 1)]);
            }
            sawTag = true;
            position = SkipSpace(text, end + 1);
            if (position < text.Length && text[position] != ',')
            {
                return null;
            }
        }
        return sawTag ? new IfMatchCondition(false, strong) : null;
    }

    /// <summary>True when <paramref name="currentTag"/> (quoted) satisfies the condition; <paramref name="exists"/> answers <c>*</c>.</summary>
    public bool Matches(string currentTag, bool exists) =>
        AnyValue ? exists : StrongTags.Any(tag => string.Equals(tag, currentTag, StringComparison.Ordinal));

    private static int SkipListSpace(string text, int position)
    {
        while (position < text.Length && (text[position] is ',' or ' ' or '\t'))
        {
            position++;
        }
        return position;
    }

    private static int SkipSpace(string text, int position)
    {
        while (position < text.Length && (text[position] is ' ' or '\t'))
        {
            position++;
        }
        return position;
    }

    // etagc: %x21 / %x23-7E / obs-text (no space, no quote, no control characters)
    private static bool IsOpaque(ReadOnlySpan<char> tag)
    {
        foreach (var c in tag)
        {
            if (c < 0x21 || c == '"' || c == 0x7F || c > 0xFF)
            {
                return false;
            }
        }
        return true;
    }
}
