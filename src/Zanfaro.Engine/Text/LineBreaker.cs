namespace Zanfaro.Engine.Text;

/// <summary>
/// Greedy line breaking over shaped units: lines break after spaces, between CJK characters (not before closing or
/// after opening punctuation), after a hyphen, and inside a word only when the word alone is wider than the line.
/// Trailing spaces hang past the edge.
/// </summary>
internal static class LineBreaker
{
    /// <summary>Ranges [first, last] of unit indices, one per line; an empty paragraph gives one empty range.</summary>
    public static List<(int First, int Last)> Break(string text, IReadOnlyList<TextUnit> units, float maxWidth)
    {
        var lines = new List<(int, int)>();
        if (units.Count == 0)
        {
            lines.Add((0, -1));
            return lines;
        }
        var lineStart = 0;
        var lastBreak = -1;
        var k = 0;
        while (k < units.Count)
        {
            var u = units[k];
            var lineX = units[lineStart].X;
            if (!u.IsSpace && k > lineStart && u.Right - lineX > maxWidth + 0.01f)
            {
                var breakAt = lastBreak >= lineStart ? lastBreak + 1 : k;
                lines.Add((lineStart, breakAt - 1));
                lineStart = breakAt;
                lastBreak = -1;
                k = breakAt;
                continue;
            }
            if (k < units.Count - 1 && CanBreakAfter(text, units[k], units[k + 1]))
            {
                lastBreak = k;
            }
            k++;
        }
        lines.Add((lineStart, units.Count - 1));
        return lines;
    }

    public static bool CanBreakAfter(string text, TextUnit unit, TextUnit next)
    {
        if (next.IsSpace)
        {
            return false;
        }
        if (unit.IsSpace)
        {
            return true;
        }
        var last = LastCodePoint(text, unit);
        var first = ScriptInfo.CodePointAt(text, next.Start, out _);
        if (last == '-' && char.IsLetter(text, next.Start))
        {
            return true;
        }
        return (ScriptInfo.IsCjk(last) || ScriptInfo.IsCjk(first))
            && !ScriptInfo.IsNoBreakBefore(first)
            && !ScriptInfo.IsNoBreakAfter(last);
    }

    private static int LastCodePoint(string text, TextUnit unit)
    {
        var i = unit.End - 1;
        if (i > unit.Start && char.IsLowSurrogate(text[i]))
        {
            i--;
        }
        return ScriptInfo.CodePointAt(text, i, out _);
    }
}
