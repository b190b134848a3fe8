/*
 * Holds shared design values that the kit's builders read directly, so changing one restyles each
 * place that uses it. Colours are static readonly because a struct such as SKColor cannot be
 * const, while the sizes are const and can therefore serve as default parameter values.
 */
using SkiaSharp;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>The colours, sizes and spacing every screen of the game scene shares.</summary>
public static class Theme
{
    public static readonly SKColor Ink = new(0x2A, 0x1B, 0x47);
    public static readonly SKColor MutedInk = new(0x8A, 0x7C, 0xA8);
    public static readonly SKColor Surface = SKColors.White;
    public static readonly SKColor SurfaceTint = new(0xF4, 0xEF, 0xFF);
    public static readonly SKColor Night = new(0x1B, 0x06, 0x44);
    public static readonly SKColor NightTop = new(0x4A, 0x14, 0x8C);
    /// <summary>
    /// The fourth number is alpha: 0xB8 is 184 of 255, about 72 percent opaque, against about 91
    /// percent for DeepDim.
    /// </summary>
    public static readonly SKColor Dim = new(0x0C, 0x04, 0x22, 0xB8);
    public static readonly SKColor DeepDim = new(0x0C, 0x02, 0x22, 0xE8);
    public static readonly SKColor Pink = new(0xFF, 0x3D, 0x7F);
    public static readonly SKColor Gold = new(0xFF, 0xC9, 0x33);
    public static readonly SKColor Teal = new(0x18, 0xD6, 0xC4);
    public static readonly SKColor Violet = new(0x7B, 0x4D, 0xFF);
    public static readonly SKColor Verified = new(0x2D, 0x9C, 0xFF);
    public static readonly SKColor Shadow = new(0x14, 0x04, 0x30, 0x70);
    public static readonly SKColor StarOff = new(0xD9, 0xD0, 0xEE);
    public static readonly SKColor GoldInk = new(0x5A, 0x30, 0x00);
    public static readonly SKColor Good = new(0x3C, 0xD0, 0x70);

    public const float CanvasWidth = 720;
    public const float CanvasHeight = 1280;

    /// <summary>The strip at the bottom kept free for the banner on the menus that show it.</summary>
    public const float BannerHeight = 100;

    public const float Margin = 28;
    public const float Gap = 18;
    /// <summary>
    /// Panels uses this both as the default card radius and to round the header band, so a card
    /// given another radius won't match its band.
    /// </summary>
    public const float CardRadius = 30;
    public const float ButtonRadius = 26;
    public const float TopBarHeight = 96;

    public const float TitleSize = 50;
    public const float HeadingSize = 38;
    public const float BodySize = 28;
    public const float SmallSize = 22;
}
