using SkiaSharp;

namespace Zanfaro.Engine.Text;

/// <summary>
/// The typefaces text is drawn with: a base family, and for each character it lacks a fallback found through the
/// system font manager (with a language hint for Han characters); colour emoji come from "Noto Color Emoji".
/// Thread-safe.
/// </summary>
public sealed class FontCatalog
{
    public const string EmojiFamily = "Noto Color Emoji";

    private readonly object gate = new();
    private readonly SKFontManager manager;
    private readonly Dictionary<(bool Bold, bool Italic), SKTypeface> baseFaces = new();
    private readonly Dictionary<(int CodePoint, bool Bold, bool Italic, string? Language), SKTypeface> fallbacks = new();
    private readonly Dictionary<SKTypeface, SKFont> emptyFonts = new(ReferenceEqualityComparer.Instance);
    private SKTypeface? emoji;
    private bool emojiLooked;

    public FontCatalog(string baseFamily = "Noto Sans", SKFontManager? manager = null)
    {
        BaseFamily = baseFamily;
        this.manager = manager ?? SKFontManager.Default;
    }

    public static FontCatalog Shared { get; } = new();

    public string BaseFamily { get; }

    public SKTypeface GetBase(bool bold, bool italic)
    {
        lock (gate)
        {
            if (!baseFaces.TryGetValue((bold, italic), out var face))
            {
                var style = new SKFontStyle(
                    bold ? SKFontStyleWeight.Bold : SKFontStyleWeight.Normal,
                    SKFontStyleWidth.Normal,
                    italic ? SKFontStyleSlant.Italic : SKFontStyleSlant.Upright);
                face = manager.MatchFamily(BaseFamily, style) ?? SKTypeface.CreateDefault();
                baseFaces[(bold, italic)] = face;
            }
            return face;
        }
    }

    /// <summary>The colour emoji face, or null when it is not installed.</summary>
    public SKTypeface? Emoji
    {
        get
        {
            lock (gate)
            {
                if (!emojiLooked)
                {
                    emojiLooked = true;
                    var face = manager.MatchFamily(EmojiFamily);
                    emoji = face is not null && face.FamilyName == EmojiFamily ? face : null;
                }
                return emoji;
            }
        }
    }

    /// <summary>The face to draw a code point with; <paramref name="asEmoji"/> prefers the colour emoji face.</summary>
    public SKTypeface Resolve(int codePoint, bool bold, bool italic, string? language, bool asEmoji)
    {
        var baseFace = GetBase(bold, italic);
        if (asEmoji && Emoji is { } e && Contains(e, codePoint))
        {
            return e;
        }
        if (Contains(baseFace, codePoint))
        {
            return baseFace;
        }
        lock (gate)
        {
            var key = (codePoint, bold, italic, language);
            if (!fallbacks.TryGetValue(key, out var face))
            {
                var style = baseFace.FontStyle;
                string[]? languages = language is null ? null : [language];
                face = manager.MatchCharacter(BaseFamily, style, languages, codePoint) ?? baseFace;
                fallbacks[key] = face;
            }
            return face;
        }
    }

    private bool Contains(SKTypeface face, int codePoint)
    {
        SKFont font;
        lock (gate)
        {
            if (!emptyFonts.TryGetValue(face, out font!))
            {
                font = new SKFont(face);
                emptyFonts[face] = font;
            }
            return font.ContainsGlyph(codePoint);
        }
    }
}
