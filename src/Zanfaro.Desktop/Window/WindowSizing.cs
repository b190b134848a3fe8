using System.Numerics;

namespace Zanfaro.Desktop.Window;

/// <summary>
/// The window's sizes, in window units. The game is a 720×1280 portrait canvas fitted whole into the window, so
/// the window's short side sets how large its text is: below <see cref="Minimum"/> it would be unreadable.
/// </summary>
public static class WindowSizing
{
    /// <summary>The opening size where the screen has room for it.</summary>
    public static readonly Vector2 Default = new(450, 800);

    /// <summary>Half the canvas each way: the canvas is never drawn at less than half its size.</summary>
    public static readonly Vector2 Minimum = new(360, 640);

    // share of the screen's height the opening window may take (leaves room for panels and the title bar)
    private const float ScreenShare = 0.9f;

    /// <summary>The opening size on a screen of this size (unknown: zero): the default, shrunk to fit a small screen.</summary>
    public static Vector2 Initial(Vector2 screen)
    {
        if (screen.Y <= 0 || screen.Y * ScreenShare >= Default.Y)
        {
            return Default;
        }
        var height = MathF.Max(Minimum.Y, MathF.Floor(screen.Y * ScreenShare));
        return new Vector2(MathF.Round(height * Default.X / Default.Y), height);
    }

    /// <summary>The size to ask for when the window became smaller than the minimum (no window manager kept it), else null.</summary>
    public static Vector2? Enlarged(Vector2 window) =>
        window.X >= Minimum.X && window.Y >= Minimum.Y ? null : Vector2.Max(window, Minimum);
}
