using Zanfaro.Engine.Media;

namespace Zanfaro.Game.Services.Advertising.House.Art;

/// <summary>The pictures of one house ad; the wheel only for the prize wheel's ad, which turns it.</summary>
public sealed record HouseAdPictures(Picture Backdrop, Picture Hero, Picture? Wheel, Picture Banner) : IDisposable
{
    public void Dispose()
    {
        Backdrop.Dispose();
        Hero.Dispose();
        Wheel?.Dispose();
        Banner.Dispose();
    }
}
