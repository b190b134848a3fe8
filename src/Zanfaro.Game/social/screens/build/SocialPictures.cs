using SkiaSharp;
using Zanfaro.Engine.Media;
using Zanfaro.Game.Artwork;

namespace SocialApp;

/// <summary>Pictures the social screens draw at start: the loading ring.</summary>
public static class SocialPictures
{
    /// <summary>A white three-quarter ring with a fading tail; tinted by the image's colour.</summary>
    public static Picture SpinnerRing()
    {
        const int size = 140;
        using var surface = new PictureSurface(size, size);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, StrokeCap = SKStrokeCap.Round };
        paint.Shader = SKShader.CreateSweepGradient(new SKPoint(size / 2f, size / 2f), [SKColors.White.WithAlpha(0), SKColors.White], [0f, 0.75f]);
        surface.Canvas.DrawArc(new SKRect(12, 12, size - 12, size - 12), 0, 270, false, paint);
        return surface.ToPicture();
    }
}
