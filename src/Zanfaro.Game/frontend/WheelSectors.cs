namespace Zanfaro.Game.Frontend;

/// <summary>The eight 45-degree sectors of the prize wheel: rest angle → prize index and snap angle.</summary>
public static class WheelSectors
{
    public readonly record struct Sector(int PrizeIndex, float SnapAngle);

    /// <summary>The sector for a rest angle in degrees; any angle is first brought into 0…360.</summary>
    public static Sector At(float angle)
    {
        var a = angle % 360f;
        if (a < 0)
        {
            a += 360f;
        }
        return a switch
        {
            > 22 and <= 67 => new Sector(2, 65),
            > 67 and <= 112 => new Sector(3, 110),
            > 112 and <= 157 => new Sector(4, 155),
            > 157 and <= 202 => new Sector(5, 200),
            > 202 and <= 247 => new Sector(6, 245),
            > 247 and <= 292 => new Sector(7, 290),
            > 292 and <= 337 => new Sector(8, 335),
            _ => new Sector(1, 20),
        };
    }
}
