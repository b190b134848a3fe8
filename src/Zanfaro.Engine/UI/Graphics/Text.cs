using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Rendering;
using Zanfaro.Engine.Text;

namespace Zanfaro.Engine.UI;

/// <summary>
/// A text in the object's rectangle: rich tags (colour, bold, italic, underline, strike, links), wrapping, alignment,
/// overflow with an ellipsis, and the measures and hit tests a text input or a link handler needs. Positions of
/// carets and lines are in the object's local space (origin at the pivot, y down).
/// </summary>
public sealed class Text : Graphic
{
    private string textValue = "";
    private float fontSize = 24;
    private TextAlignment alignment = TextAlignment.UpperLeft;
    private bool wrap = true;
    private bool bold;
    private bool italic;
    private bool richText = true;
    private TextOverflow overflow = TextOverflow.Overflow;
    private float lineSpacing = 1f;
    private bool autoSize;
    private float minFontSize = 10;
    private float maxFontSize = 40;
    private TextLayout? layout;
    private string? layoutText;
    private bool layoutRich;
    private TextLayoutSettings layoutSettings;

    public Text()
    {
        Color = new SKColor(50, 50, 50);
    }

    /// <summary>The text with its tags (when <see cref="RichText"/> is on).</summary>
    public string TextValue { get => textValue; set => Set(ref textValue, value ?? ""); }

    public float FontSize { get => fontSize; set => Set(ref fontSize, MathF.Max(1, value)); }

    public TextAlignment Alignment { get => alignment; set => Set(ref alignment, value); }

    /// <summary>Breaks lines at the rectangle's width; otherwise only at line breaks.</summary>
    public bool Wrap { get => wrap; set => Set(ref wrap, value); }

    public bool Bold { get => bold; set => Set(ref bold, value); }

    public bool Italic { get => italic; set => Set(ref italic, value); }

    /// <summary>Whether tags are read; when off the text is shown as it is.</summary>
    public bool RichText { get => richText; set => Set(ref richText, value); }

    public TextOverflow Overflow { get => overflow; set => Set(ref overflow, value); }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value <= 0 ? 1 : value); }

    /// <summary>Picks the largest font size from <see cref="MinFontSize"/> to <see cref="MaxFontSize"/> that fits.</summary>
    public bool AutoSize { get => autoSize; set => Set(ref autoSize, value); }

    public float MinFontSize { get => minFontSize; set => Set(ref minFontSize, MathF.Max(1, value)); }

    public float MaxFontSize { get => maxFontSize; set => Set(ref maxFontSize, MathF.Max(1, value)); }

    /// <summary>The layout for the current rectangle (box coordinates: top-left of the rectangle is (0, 0)).</summary>
    public TextLayout Layout
    {
        get
        {
            var size = Transform.Size;
            var settings = Settings(size.X, size.Y, wrap, overflow);
            if (autoSize)
            {
                settings = settings with { FontSize = FittingSize(settings) };
            }
            if (layout is not null && ReferenceEquals(layoutText, textValue) && layoutRich == richText && layoutSettings == settings)
            {
                return layout;
            }
            layout = TextLayoutCache.Shared.Get(textValue, richText, settings);
            layoutText = textValue;
            layoutRich = richText;
            layoutSettings = settings;
            return layout;
        }
    }

    /// <summary>The font size drawn (differs from <see cref="FontSize"/> with <see cref="AutoSize"/>).</summary>
    public float EffectiveFontSize => Layout == layout ? layoutSettings.FontSize : fontSize;

    /// <summary>The shown text without tags.</summary>
    public string DisplayedText => Layout.Text;

    /// <summary>The width of the text on one line per paragraph (no wrapping).</summary>
    public float PreferredWidth =>
        TextLayoutCache.Shared.Get(textValue, richText, Settings(float.PositiveInfinity, float.PositiveInfinity, false, TextOverflow.Overflow)).Width;

    /// <summary>The height all lines need at the rectangle's current width.</summary>
    public float PreferredHeight => GetPreferredHeight(Transform.Size.X);

    public float GetPreferredHeight(float width) =>
        TextLayoutCache.Shared.Get(textValue, richText, Settings(width, float.PositiveInfinity, wrap, TextOverflow.Overflow)).Height;

    public int LineCount => Layout.Lines.Count;

    /// <summary>A shown line with its coordinates moved into local space.</summary>
    public TextLineInfo GetLineInfo(int line)
    {
        var l = Layout.Lines[Math.Clamp(line, 0, Layout.Lines.Count - 1)];
        var o = BoxOrigin;
        return new TextLineInfo(l.Start, l.Length, l.Top + o.Y, l.Height, l.Baseline + o.Y, l.Left + o.X, l.Width);
    }

    /// <summary>The top-left of the text's box in local space.</summary>
    public Vector2 BoxOrigin => Transform.Rect.Position;

    /// <summary>The caret before the character at <paramref name="charIndex"/> of <see cref="DisplayedText"/>, in local space.</summary>
    public CaretInfo GetCaretPosition(int charIndex)
    {
        var caret = Layout.GetCaret(Math.Clamp(charIndex, 0, Layout.Text.Length));
        return caret with { Position = caret.Position + BoxOrigin };
    }

    /// <summary>The caret index of <see cref="DisplayedText"/> nearest to a canvas point.</summary>
    public int GetCharIndexAt(Vector2 canvasPoint) =>
        TryCanvasToLocal(canvasPoint, out var local) ? GetCharIndexAtLocal(local) : 0;

    public int GetCharIndexAtLocal(Vector2 local) => Layout.GetIndexAt(local - BoxOrigin);

    /// <summary>The id of the link under a canvas point, or null.</summary>
    public string? GetLinkAt(Vector2 canvasPoint) =>
        TryCanvasToLocal(canvasPoint, out var local) ? Layout.GetLinkAt(local - BoxOrigin) : null;

    /// <summary>The rectangle and, for text that overflows it, the lines outside it.</summary>
    public override Core.Rect GetDrawBounds()
    {
        var r = Transform.Rect;
        var x0 = r.X;
        var y0 = r.Y;
        var x1 = r.Right;
        var y1 = r.Bottom;
        var l = Layout;
        var margin = EffectiveFontSize * 0.5f;
        foreach (var line in l.Lines)
        {
            x0 = MathF.Min(x0, r.X + line.Left - margin);
            x1 = MathF.Max(x1, r.X + line.Left + line.Width + margin);
            y0 = MathF.Min(y0, r.Y + line.Top - margin);
            y1 = MathF.Max(y1, r.Y + line.Bottom + margin);
        }
        return new Core.Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public override void Draw(DrawContext ctx)
    {
        if (Color.Alpha == 0 || textValue.Length == 0)
        {
            return;
        }
        var o = BoxOrigin;
        Layout.Draw(ctx.Canvas, o.X, o.Y, Color);
    }

    private TextLayoutSettings Settings(float width, float height, bool wrapLines, TextOverflow mode) =>
        new(fontSize, width, height, wrapLines, alignment, mode, lineSpacing, bold, italic);

    private float FittingSize(TextLayoutSettings settings)
    {
        var low = MathF.Min(minFontSize, maxFontSize);
        var high = MathF.Max(minFontSize, maxFontSize);
        if (Fits(settings with { FontSize = high }))
        {
            return high;
        }
        // whole sizes only, so the cache sees few distinct keys
        var lo = (int)MathF.Ceiling(low);
        var hi = (int)MathF.Floor(high);
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Fits(settings with { FontSize = mid }))
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return MathF.Max(low, lo);
    }

    private bool Fits(TextLayoutSettings settings)
    {
        var full = TextLayoutCache.Shared.Get(textValue, richText, settings with { BoxHeight = float.PositiveInfinity, Overflow = TextOverflow.Overflow });
        return full.Height <= settings.BoxHeight + 0.01f && full.Width <= settings.BoxWidth + 0.01f;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkDirty();
        }
    }
}

/// <summary>A shown line of a text in local space: its characters [StartIndex, StartIndex + Length) and its box.</summary>
public readonly record struct TextLineInfo(int StartIndex, int Length, float Top, float Height, float Baseline, float Left, float Width);
