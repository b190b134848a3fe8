using Zanfaro.Game.Artwork;
using Zanfaro.Game.Loading;
using Zanfaro.Game.Scenes;

namespace Zanfaro.Game.Services.Advertising.House.Art;

/// <summary>The prize wheel's slices as the game ships them, so the ad shows the prizes the wheel really has.</summary>
public static class ShippedWheel
{
    /// <summary>The slices in wheel order, or null when the wheel's data cannot be read.</summary>
    public static IReadOnlyList<WheelSlice>? Slices(string? dataFolder = null)
    {
        try
        {
            var wheel = GameDataReader.Wheel(dataFolder ?? DataFileNames.DefaultFolder);
            return wheel.Sectors.OrderBy(s => s.Index).Select(WheelSlices.For).ToList();
        }
        catch (GameDataException)
        {
            return null;
        }
    }
}
