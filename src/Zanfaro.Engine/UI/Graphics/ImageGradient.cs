using SkiaSharp;

namespace Zanfaro.Engine.UI;

public enum GradientDirection
{
    /// <summary>From the top edge to the bottom edge.</summary>
    Vertical,

    /// <summary>From the left edge to the right edge.</summary>
    Horizontal,

    /// <summary>From the top-left corner to the bottom-right corner.</summary>
    Diagonal,

    /// <summary>From the centre outwards.</summary>
    Radial,
}

/// <summary>A two-colour gradient fill.</summary>
public sealed record ImageGradient(SKColor From, SKColor To, GradientDirection Direction = GradientDirection.Vertical)
{
    internal static SKShader CreateShader(SKRect r, SKColor from, SKColor to, GradientDirection direction)
    {
        var colors = new[] { from, to };
        return direction switch
        {
            GradientDirection.Horizontal => SKShader.CreateLinearGradient(
                new SKPoint(r.Left, r.MidY), new SKPoint(r.Right, r.MidY), colors, SKShaderTileMode.Clamp),
            GradientDirection.Diagonal => SKShader.CreateLinearGradient(
                new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom), colors, SKShaderTileMode.Clamp),
            GradientDirection.Radial => SKShader.CreateRadialGradient(
                new SKPoint(r.MidX, r.MidY), MathF.Max(1, MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2), colors,
                SKShaderTileMode.Clamp),
            _ => SKShader.CreateLinearGradient(
                new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colors, SKShaderTileMode.Clamp),
        };
    }
}
