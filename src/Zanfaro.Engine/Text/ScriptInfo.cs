using System.Globalization;
using System.Text;

namespace Zanfaro.Engine.Text;

/// <summary>Character classes the text engine needs for font fallback and line breaking.</summary>
public static class ScriptInfo
{
    /// <summary>Code points that draw as colour emoji when they stand alone (emoji presentation by default).</summary>
    public static bool IsEmojiCodePoint(int cp) =>
        cp is >= 0x1F000 and <= 0x1FAFF
            or 0x231A or 0x231B or >= 0x23E9 and <= 0x23EC or 0x23F0 or 0x23F3 or 0x25FD or 0x25FE
            or 0x2614 or 0x2615 or >= 0x2648 and <= 0x2653 or 0x267F or 0x2693 or 0x26A1 or 0x26AA or 0x26AB
            or 0x26BD or 0x26BE or 0x26C4 or 0x26C5 or 0x26CE or 0x26D4 or 0x26EA or 0x26F2 or 0x26F3 or 0x26F5
            or 0x26FA or 0x26FD or 0x2705 or 0x270A or 0x270B or 0x2728 or 0x274C or 0x274E
            or >= 0x2753 and <= 0x2755 or 0x2757 or >= 0x2795 and <= 0x2797 or 0x27B0 or 0x27BF
            or 0x2B1B or 0x2B1C or 0x2B50 or 0x2B55;

    /// <summary>Code points that join the previous character's font run (marks, joiners, selectors, modifiers).</summary>
    public static bool IsContinuation(int cp)
    {
        if (cp is 0x200C or 0x200D or 0x20E3 or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF
            or >= 0x1F3FB and <= 0x1F3FF or >= 0xE0020 and <= 0xE007F)
        {
            return true;
        }
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    /// <summary>Ideographs, kana, hangul and their punctuation: a line may break between any two of them.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x1100 and <= 0x11FF
            or >= 0x2E80 and <= 0x2FDF
            or >= 0x3000 and <= 0x303F
            or >= 0x3040 and <= 0x30FF
            or >= 0x3100 and <= 0x31FF
            or >= 0x3200 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF
            or >= 0xA960 and <= 0xA97F
            or >= 0xAC00 and <= 0xD7FF
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFF;

    /// <summary>Punctuation that must not start a line.</summary>
    public static bool IsNoBreakBefore(int cp) =>
        cp is '、' or '。' or '，' or '．' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '〉' or '》' or '〕'
            or 'ー' or '…' or '‥' or '・' or '％' or 'ゝ' or 'ゞ' or '々' or '!' or '?' or ',' or '.' or ')' or ':' or ';'
            or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ';

    /// <summary>Punctuation that must not end a line.</summary>
    public static bool IsNoBreakAfter(int cp) =>
        cp is '（' or '「' or '『' or '【' or '〈' or '《' or '〔' or '(';

    public static bool IsBreakingSpace(int cp) => cp is ' ' or '\t' or 0x200B or 0x3000 or >= 0x2000 and <= 0x200A;

    /// <summary>
    /// The language hint for fallback of Han characters in a paragraph: kana means Japanese, hangul Korean,
    /// Devanagari Hindi, otherwise Simplified Chinese.
    /// </summary>
    public static string? LanguageHint(ReadOnlySpan<char> paragraph)
    {
        var han = false;
        var devanagari = false;
        foreach (var rune in paragraph.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp is >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF)
            {
                return "ja";
            }
            if (cp is >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F)
            {
                return "ko";
            }
            han |= cp is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or >= 0x20000 and <= 0x3FFFF;
            devanagari |= cp is >= 0x0900 and <= 0x097F;
        }
        return han ? "zh-CN" : devanagari ? "hi" : null;
    }

    /// <summary>
    /// The text as it is given to the shaper, of the same length: a tab becomes a space and other control characters
    /// (but the line break) become zero-width spaces, so none shows as a missing-glyph box.
    /// </summary>
    public static string ForShaping(string text)
    {
        var i = 0;
        while (i < text.Length && !NeedsReplacing(text[i]))
        {
            i++;
        }
        if (i == text.Length)
        {
            return text;
        }
        return string.Create(text.Length, text, static (span, source) =>
        {
            for (var k = 0; k < source.Length; k++)
            {
                var c = source[k];
                span[k] = !NeedsReplacing(c) ? c : c == '\t' ? ' ' : '\u200B';
            }
        });
    }

    private static bool NeedsReplacing(char c) =>
        c != '\n' && c != '\r' && (char.IsControl(c) || c is '\u2028' or '\u2029');

    /// <summary>The code point at a UTF-16 index and how many chars it takes.</summary>
    public static int CodePointAt(string s, int index, out int length)
    {
        if (Rune.DecodeFromUtf16(s.AsSpan(index), out var rune, out length) == System.Buffers.OperationStatus.Done)
        {
            return rune.Value;
        }
        length = 1;
        return 0xFFFD;
    }
}
