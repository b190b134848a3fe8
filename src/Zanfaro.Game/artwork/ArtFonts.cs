using System.Collections.Concurrent;
using SkiaSharp;

namespace Zanfaro.Game.Artwork;

/// <summary>The typefaces the generated pictures use: a bold sans with per-character fallback, and colour emoji.</summary>
public static class ArtFonts
{
    public const string TextFamily = "Noto Sans";
    public const string EmojiFamily = "Noto Color Emoji";

    private static readonly ConcurrentDictionary<(int Rune, string Locale), SKTypeface> Fallbacks = new();
    private static readonly ConcurrentDictionary<SKTypeface, SKFont> GlyphProbes = new();
    private static readonly Lazy<SKTypeface> BoldText = new(() =>
        SKFontManager.Default.MatchFamily(TextFamily, SKFontStyle.Bold) ?? SKTypeface.Default);
    private static readonly Lazy<SKTypeface> ColorEmoji = new(() =>
        SKFontManager.Default.MatchFamily(EmojiFamily, SKFontStyle.Normal) ?? BoldText.Value);

    public static SKTypeface Bold => BoldText.Value;

    public static SKTypeface Emoji => ColorEmoji.Value;

    public static bool HasGlyph(SKTypeface face, int rune)
    {
        var font = GlyphProbes.GetOrAdd(face, f => new SKFont(f));
        lock (font)
            return font.ContainsGlyph(rune);
    }

    /// <summary>
    /// The bold face for one character: the main face when it has the glyph, else the system's match for the
    /// character (the locale picks among CJK forms: "zh-CN", "ja", "ko").
    /// </summary>
    public static SKTypeface BoldFor(int rune, string locale)
    {
        if (HasGlyph(Bold, rune))
            return Bold;
        return Fallbacks.GetOrAdd((rune, locale), key =>
            SKFontManager.Default.MatchCharacter(TextFamily, SKFontStyle.Bold, key.Locale.Length == 0 ? [] : [key.Locale], key.Rune)
            ?? Bold);
    }
}
