using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Storage;

/// <summary>Matching of index location patterns ("UserMessages/$chatId/List") against paths.</summary>
internal static class IndexPatterns
{
    public static string[] Split(string pattern) => pattern.Split('/', StringSplitOptions.RemoveEmptyEntries);

    public static bool Matches(string pattern, DatabasePath path)
    {
        var segments = Split(pattern);
        return segments.Length == path.Depth && PrefixMatches(segments, path, path.Depth);
    }

    /// <summary>True when the first <paramref name="count"/> segments of the pattern and the path agree.</summary>
    public static bool PrefixMatches(string[] pattern, DatabasePath path, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (!pattern[i].StartsWith('$') && !string.Equals(pattern[i], path.Segments[i], StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }
}
