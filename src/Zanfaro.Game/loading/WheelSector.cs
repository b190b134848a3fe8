using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Loading;

/// <summary>
/// One 45° sector of the prize wheel: angles above <see cref="FromAngle"/> up to <see cref="ToAngle"/> (wrapping past
/// 360 when from &gt; to) give prize <see cref="Index"/>, and the wheel is snapped to <see cref="SnapAngle"/>.
/// </summary>
public sealed record WheelSector
{
    public required int Index { get; init; }
    public required float FromAngle { get; init; }
    public required float ToAngle { get; init; }
    public required float SnapAngle { get; init; }
    public required WheelPrize Prize { get; init; }

    /// <summary>Two colours "#RRGGBB" of the sector on the wheel picture.</summary>
    public required string[] Colors { get; init; }

    public bool Contains(float angle) =>
        FromAngle < ToAngle
            ? angle > FromAngle && angle <= ToAngle
            : angle > FromAngle || angle <= ToAngle;
}
