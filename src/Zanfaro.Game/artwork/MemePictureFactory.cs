/*
 * Draws a meme card and reports where its caption lies, in the same 512-pixel coordinates. Render
 * checks the recipe, paints the frame, clips to the inner rounded rectangle and fits the caption
 * first, because the caption's height decides how much room the emoji get. Background, emoji,
 * shade and caption follow inside the clip; the inner edge and the rarity badge come after it is
 * lifted. MeasureCaption repeats the caption fitting without drawing and shares OutlineWidth and
 * FirstBaseline with DrawCaption, so a change to the placement in one must be made in the other.
 */
using SkiaSharp;
using Zanfaro.Engine.Media;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Artwork;

/// <summary>
/// Draws a meme card (512×512): rarity frame, gradient background with its motif, the emoji as stickers and the
/// caption in outlined capitals. The same recipe always gives the same pixels.
/// </summary>
public static class MemePictureFactory
{
    public const int Size = 512;

    private const float Frame = 18;
    private const float OuterRadius = 44;
    private const float InnerRadius = 30;
    private const float CaptionMargin = 34;
    /// <summary>
    /// The caption is anchored here, at 476, by the descent of its last line, and grows upwards as
    /// lines are added.
    /// </summary>
    private const float CaptionBottom = Size - 36;

    public static Picture Render(MemePictureRecipe recipe, RarityType rarity, MainLanguage language = MainLanguage.Any)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        if (recipe.Palette.Length != 2)
            throw new ArgumentException("A card needs two palette colours.", nameof(recipe));
        // DrawEmoji indexes the array on the strength of this check: one entry gives the single
        // layout, otherwise it reads entries 0 and 1.
        if (recipe.Emoji.Length is < 1 or > 2)
            throw new ArgumentException("A card needs one or two emoji.", nameof(recipe));

        using var surface = new PictureSurface(Size, Size);
        var canvas = surface.Canvas;

        var outer = new SKRoundRect(new SKRect(0, 0, Size, Size), OuterRadius);
        var innerRect = new SKRect(Frame, Frame, Size - Frame, Size - Frame);
        var inner = new SKRoundRect(innerRect, InnerRadius);

        DrawFrame(canvas, outer, rarity);

        canvas.Save();
        // Holds until Restore and cuts off whatever overruns the inner rectangle, such as motif
        // shapes and the edges of stickers.
        canvas.ClipRoundRect(inner, antialias: true);
        // The text width is 512 − 2 × 34 = 444. MeasureCaption has to pass the same capitals,
        // width and locale, or its result would no longer match the picture.
        using var caption = CaptionLayout.Fit(recipe.Caption.ToUpperInvariant(), Size - 2 * CaptionMargin, LocaleOf(language));
        var captionTop = CaptionBottom - caption.Height;
        // Starts at 18 + 26 = 44, just below the badge, which ends at 41, and stops 6 pixels above
        // the caption.
        var emojiArea = new SKRect(innerRect.Left, innerRect.Top + 26, innerRect.Right, captionTop - 6);
        DrawBackground(canvas, innerRect, recipe, emojiArea);
        DrawEmoji(canvas, recipe.Emoji, emojiArea);
        DrawBottomShade(canvas, innerRect, captionTop);
        DrawCaption(canvas, caption);
        canvas.Restore();

        // Drawn after Restore, since the clip runs along the middle of this stroke and would
        // remove its outer half.
        DrawInnerEdge(canvas, inner);
        // The badge spans y 3 to 41 and so crosses the frame, the inner edge and the card's
        // interior; it has to come last and unclipped.
        DrawRarityBadge(canvas, rarity);

        return surface.ToPicture();
    }

    /// <summary>The caption's font size and where its ink (outline included) lies on the card, in picture pixels.</summary>
    public static CaptionMeasure MeasureCaption(MemePictureRecipe recipe, MainLanguage language = MainLanguage.Any)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        using var caption = CaptionLayout.Fit(recipe.Caption.ToUpperInvariant(), Size - 2 * CaptionMargin, LocaleOf(language));
        // Empty stands for "no ink yet" and is also the result when no line has ink. The first
        // inked line replaces it, because a union with the empty rectangle could stretch the
        // bounds to the card's origin.
        var bounds = SKRect.Empty;
        var half = OutlineWidth(caption) / 2f;
        var baseline = FirstBaseline(caption);
        foreach (var line in caption.Lines)
        {
            var ink = line.InkBounds;
            // A line without ink adds nothing to the bounds but still moves the baseline on, as it
            // does in DrawCaption.
            if (!ink.IsEmpty)
            {
                var x = (Size - line.Width) / 2f;
                // Moves the ink from the line's origin to its place on the card and widens it by
                // the half of the outline that lies outside the glyphs: 5.6 pixels at font size
                // 56. The blurred shadow is not counted.
                var placed = new SKRect(x + ink.Left - half, baseline + ink.Top - half, x + ink.Right + half, baseline + ink.Bottom + half);
                bounds = bounds.IsEmpty ? placed : SKRect.Union(bounds, placed);
            }
            baseline += caption.LineHeight;
        }
        return new CaptionMeasure(caption.FontSize, bounds);
    }

    /// <summary>The font locale for a caption's language (CJK forms differ by locale).</summary>
    public static string LocaleOf(MainLanguage language) => language switch
    {
        MainLanguage.Chinese => "zh-CN",
        MainLanguage.Japanese => "ja",
        MainLanguage.Korean => "ko",
        MainLanguage.Hindi => "hi",
        _ => "",
    };

    private static void DrawFrame(SKCanvas canvas, SKRoundRect outer, RarityType rarity)
    {
        var colors = RarityStyle.FrameColors(rarity);
        using var paint = new SKPaint { IsAntialias = true };
        // More than two colours run around the card's centre; two run diagonally from corner to
        // corner.
        paint.Shader = colors.Length > 2
            ? SKShader.CreateSweepGradient(new SKPoint(Size / 2f, Size / 2f), colors, null)
            : SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Size, Size), colors, null, SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(outer, paint);

        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = SKColors.Black.WithAlpha(70) };
        // Inset by half the stroke width so the 3-pixel line stays on the card; the radius shrinks
        // by the same 1.5 to keep the corners parallel.
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(1.5f, 1.5f, Size - 1.5f, Size - 1.5f), OuterRadius - 1.5f), rim);

        // A soft sheen across the upper half of the frame.
        paint.Shader = SKShader.CreateLinearGradient(
            new SKPoint(0, 0), new SKPoint(0, Size / 2f),
            [SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)], null, SKShaderTileMode.Clamp);
        // A second pass over the same shape with the sheen in place of the frame colours. Clamp
        // extends the transparent end, so the lower half keeps its look.
        canvas.DrawRoundRect(outer, paint);
    }

    private static void DrawBackground(SKCanvas canvas, SKRect area, MemePictureRecipe recipe, SKRect emojiArea)
    {
        var start = ArtColor.Parse(recipe.Palette[0]);
        var end = ArtColor.Parse(recipe.Palette[1]);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(
            new SKPoint(area.Left, area.Top), new SKPoint(area.Right, area.Bottom),
            [start, end], null, SKShaderTileMode.Clamp);
        canvas.DrawRect(area, paint);

        // The seed depends on the caption alone, so editing a caption also rearranges a randomly
        // placed motif. The motif goes between the gradient and the light, which brightens it
        // behind the emoji.
        MotifPainter.Paint(canvas, recipe.Motif, area, StableSeed.Of(recipe.Caption));

        // Light behind the main emoji.
        paint.Shader = SKShader.CreateRadialGradient(
            new SKPoint(emojiArea.MidX, emojiArea.MidY), 200,
            [SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(0)], null, SKShaderTileMode.Clamp);
        canvas.DrawRect(area, paint);
    }

    private static void DrawEmoji(SKCanvas canvas, string[] emoji, SKRect area)
    {
        // Capped at 230, and smaller when a tall caption squeezes the area: a caption 200 high
        // leaves 44 to 270, so 226 × 0.86 ≈ 194.
        var size = Math.Min(230, area.Height * 0.86f);
        if (emoji.Length == 1)
        {
            StickerPainter.Draw(canvas, emoji[0], size, new SKPoint(area.MidX, area.MidY), 0);
            return;
        }
        // For two emoji at the cap, the first becomes 211.6 and moves about 36 left; the second is
        // about 118 and sits 110 right of and 63 below the middle. It is drawn later, so it
        // overlaps the first.
        size *= 0.92f;
        StickerPainter.Draw(canvas, emoji[0], size, new SKPoint(area.MidX - size * 0.17f, area.MidY - size * 0.04f), -6);
        var small = size * 0.56f;
        StickerPainter.Draw(canvas, emoji[1], small, new SKPoint(area.MidX + size * 0.52f, area.MidY + size * 0.3f), 12);
    }

    private static void DrawBottomShade(SKCanvas canvas, SKRect area, float captionTop)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // The fade starts 40 pixels above the caption. Above that, Clamp keeps it transparent, so
        // filling the whole area darkens only the lower part.
        paint.Shader = SKShader.CreateLinearGradient(
            new SKPoint(0, captionTop - 40), new SKPoint(0, area.Bottom),
            [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(120)], null, SKShaderTileMode.Clamp);
        canvas.DrawRect(area, paint);
    }

    private static void DrawCaption(SKCanvas canvas, CaptionLayout layout)
    {
        using var outline = new SKPaint
        {
            IsAntialias = true,
            Color = new SKColor(0xFF111111),
            Style = SKPaintStyle.Stroke,
            StrokeWidth = OutlineWidth(layout),
            StrokeJoin = SKStrokeJoin.Round,
        };
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(110) };
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, layout.FontSize * 0.12f);

        var baseline = FirstBaseline(layout);
        foreach (var line in layout.Lines)
        {
            var x = (Size - line.Width) / 2f;
            // The order matters: shadow at the bottom, then outline, then fill. The outline is
            // centred on the glyph edges, so the fill covers its inner half and only half its
            // width shows, 4 of 8 pixels at font size 40.
            line.Draw(canvas, x, baseline + layout.FontSize * 0.06f, shadow);
            line.Draw(canvas, x, baseline, outline);
            line.Draw(canvas, x, baseline, fill);
            baseline += layout.LineHeight;
        }
    }

    private static float OutlineWidth(CaptionLayout layout) => layout.FontSize * 0.2f;

    /// <summary>
    /// Works backwards from the last line, whose descent must end at CaptionBottom. Two lines at
    /// size 50 with descent 12 give 476 − 12 − 54 = 410; the second baseline is then 464, and 464 +
    /// 12 = 476.
    /// </summary>
    private static float FirstBaseline(CaptionLayout layout) =>
        CaptionBottom - layout.Descent - (layout.Lines.Count - 1) * layout.LineHeight;

    private static void DrawInnerEdge(SKCanvas canvas, SKRoundRect inner)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = SKColors.White.WithAlpha(150) };
        canvas.DrawRoundRect(inner, paint);
    }

    private static void DrawRarityBadge(SKCanvas canvas, RarityType rarity)
    {
        var stars = RarityStyle.Stars(rarity);
        const float starSize = 13;
        const float gap = 3;
        // Each star takes 26, with gaps of 3 between them and 13 of padding at either end: three
        // stars give 78 + 6 + 26 = 110.
        var width = stars * starSize * 2 + (stars - 1) * gap + 26;
        var rect = new SKRect((Size - width) / 2f, 3, (Size + width) / 2f, 41);
        var colors = RarityStyle.FrameColors(rarity);

        using var pill = new SKPaint { IsAntialias = true };
        pill.Shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, 0), new SKPoint(rect.Right, 0), colors, null, SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(rect, 19, 19, pill);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = SKColors.White.WithAlpha(220) };
        canvas.DrawRoundRect(rect, 19, 19, rim);

        using var star = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var starOutline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = SKColors.Black.WithAlpha(90), StrokeJoin = SKStrokeJoin.Round };
        // The centre of the first star: the padding plus one star radius in from the pill's left
        // end.
        var x = rect.Left + 13 + starSize;
        for (var i = 0; i < stars; i++, x += starSize * 2 + gap)
        {
            using var path = Shapes.Star(x, rect.MidY + 1, starSize, starSize * 0.45f);
            // Stroked before the fill, so the white star covers the inner half of the dark line.
            canvas.DrawPath(path, starOutline);
            canvas.DrawPath(path, star);
        }
    }
}
