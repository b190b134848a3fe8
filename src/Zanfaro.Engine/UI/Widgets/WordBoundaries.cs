/*
 * Finds word edges by scanning from a position that is first clamped to the text, so out-of-range
 * positions are accepted.
 */
namespace Zanfaro.Engine.UI;

/// <summary>Where the caret goes for word-wise moves and deletes: words are runs of letters and digits.</summary>
internal static class WordBoundaries
{
    public static int Previous(string text, int position)
    {
        var i = Math.Clamp(position, 0, text.Length);
        // The gap is skipped before the word: in "one two ", 8 goes to 7 and then to 4.
        while (i > 0 && !IsWordChar(text[i - 1]))
        {
            i--;
        }
        while (i > 0 && IsWordChar(text[i - 1]))
        {
            i--;
        }
        return i;
    }

    public static int Next(string text, int position)
    {
        var i = Math.Clamp(position, 0, text.Length);
        // Here the word comes first: in "one two", 0 goes to 3 and then to 4, where the next word
        // starts.
        while (i < text.Length && IsWordChar(text[i]))
        {
            i++;
        }
        while (i < text.Length && !IsWordChar(text[i]))
        {
            i++;
        }
        return i;
    }

    /// <summary>The word around a position, as [start, end).</summary>
    public static (int Start, int End) Around(string text, int position)
    {
        var p = Math.Clamp(position, 0, text.Length);
        var start = p;
        var end = p;
        // Between two non-word characters neither loop runs and the range is empty.
        while (start > 0 && IsWordChar(text[start - 1]))
        {
            start--;
        }
        while (end < text.Length && IsWordChar(text[end]))
        {
            end++;
        }
        return (start, end);
    }

    /// <summary>
    /// Both halves of a surrogate pair count, so no boundary falls inside one.
    /// </summary>
    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || char.IsSurrogate(c) || c == '_';
}
