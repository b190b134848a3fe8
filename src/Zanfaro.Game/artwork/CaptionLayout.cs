namespace Zanfaro.Game.Artwork;

/// <summary>A caption broken into lines at the largest size that fits the width in the allowed number of lines.</summary>
public sealed class CaptionLayout : IDisposable
{
    private CaptionLayout(float fontSize, List<ShapedLine> lines)
    {
        FontSize = fontSize;
        Lines = lines;
    }

    public float FontSize { get; }

    public IReadOnlyList<ShapedLine> Lines { get; }

    public float LineHeight => FontSize * 1.08f;

    public float Descent => Lines.Count == 0 ? 0 : Lines[^1].Descent;

    /// <summary>Height from the first line's cap top to the last line's descent.</summary>
    public float Height => Lines.Count == 0 ? 0 : Lines[0].Ascent * 0.8f + (Lines.Count - 1) * LineHeight + Descent;

    public void Dispose()
    {
        foreach (var line in Lines)
            line.Dispose();
    }

    /// <summary>
    /// The largest size from <paramref name="largest"/> down to <paramref name="smallest"/> at which the text fits
    /// <paramref name="maxLines"/> lines; null when none does.
    /// </summary>
    public static CaptionLayout? TryFit(string text, float maxWidth, int maxLines, float largest, float smallest, string locale)
    {
        var words = SplitWords(text);
        for (var size = largest; size >= smallest; size -= 2)
        {
            var lines = Wrap(words, size, maxWidth, locale, out var fits);
            if (fits && lines.Count <= maxLines)
                return new CaptionLayout(size, lines);
            foreach (var line in lines)
                line.Dispose();
        }
        return null;
    }

    /// <summary>Two lines at a bold size when possible, else up to three smaller ones, else the smallest size as it comes.</summary>
    public static CaptionLayout Fit(string text, float maxWidth, string locale)
    {
        return TryFit(text, maxWidth, 2, 56, 40, locale)
            ?? TryFit(text, maxWidth, 3, 38, 22, locale)
            ?? new CaptionLayout(22, Wrap(SplitWords(text), 22, maxWidth, locale, out _));
    }

    /// <summary>Words at spaces; scripts written without spaces break between any two characters.</summary>
    private static List<string> SplitWords(string text)
    {
        var words = new List<string>();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (word.EnumerateRunes().Any(r => IsUnspacedScript(r.Value)))
            {
                var piece = "";
                foreach (var rune in word.EnumerateRunes())
                {
                    piece += rune.ToString();
                    if (IsUnspacedScript(rune.Value))
                    {
                        words.Add(piece);
                        piece = "";
                    }
                }
                if (piece.Length > 0)
                    words[^1] += piece;
            }
            else
            {
                words.Add(word + " ");
            }
        }
        return words;
    }

    private static bool IsUnspacedScript(int rune) =>
        rune is >= 0x3040 and <= 0x30FF or >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF;

    private static List<ShapedLine> Wrap(List<string> words, float size, float maxWidth, string locale, out bool fits)
    {
        fits = true;
        var lines = new List<ShapedLine>();
        var current = "";
        foreach (var word in words)
        {
            var candidate = current + word;
            using var trial = TextShaper.Shape(candidate.TrimEnd(), size, locale);
            if (trial.Width <= maxWidth || current.Length == 0)
            {
                if (trial.Width > maxWidth)
                    fits = false;
                current = candidate;
                continue;
            }
            lines.Add(TextShaper.Shape(current.TrimEnd(), size, locale));
            current = word;
        }
        if (current.Length > 0)
        {
            var line = TextShaper.Shape(current.TrimEnd(), size, locale);
            if (line.Width > maxWidth)
                fits = false;
            lines.Add(line);
        }
        return lines;
    }
}
