namespace Zanfaro.Game.Services.Advertising;

/// <summary>Seconds to wait before loading again after the given number of failures in a row.</summary>
public static class AdRetryDelay
{
    public const int MaxExponent = 6;

    public static float Seconds(int failuresInARow) => MathF.Pow(2, Math.Clamp(failuresInARow, 0, MaxExponent));
}
