using System.Text.Json.Serialization;

namespace Zanfaro.Game.Loading;

/// <summary>
/// The content of wheel.json. <see cref="RotatePower"/> is the torque of a spin (applied over one fixed step of the
/// wheel's angular body), <see cref="StopPower"/> the braking in degrees per second per second.
/// </summary>
public sealed record WheelSettings
{
    public const int SectorCount = 8;

    [JsonPropertyName("RotatePower")]
    public required float RotatePower { get; init; }

    [JsonPropertyName("StopPower")]
    public required float StopPower { get; init; }

    public required float MaxAngularVelocity { get; init; }
    public required float AngularDamping { get; init; }
    public required float RestSecondsBeforePrize { get; init; }
    public required WheelSector[] Sectors { get; init; }
    public required CardRevealSettings CardReveal { get; init; }

    /// <summary>The sector an angle in degrees falls in (angles outside 0 … 360 are wrapped first).</summary>
    public WheelSector SectorAt(float angle)
    {
        var wrapped = angle % 360f;
        if (wrapped < 0)
            wrapped += 360f;
        return Sectors.First(s => s.Contains(wrapped));
    }

    public void Check()
    {
        const string name = DataFileNames.Wheel;
        if (RotatePower <= 0 || StopPower <= 0 || MaxAngularVelocity <= 0)
            throw new GameDataException(name, "RotatePower, StopPower and maxAngularVelocity must be above 0");
        if (AngularDamping < 0 || RestSecondsBeforePrize < 0)
            throw new GameDataException(name, "angularDamping and restSecondsBeforePrize must not be negative");
        if (Sectors.Length != SectorCount)
            throw new GameDataException(name, $"sectors holds {Sectors.Length}; the wheel has {SectorCount}");
        var indices = Sectors.Select(s => s.Index).Order().ToArray();
        if (!indices.SequenceEqual(Enumerable.Range(1, SectorCount)))
            throw new GameDataException(name, $"sector indices must be 1 to {SectorCount} once each, found [{string.Join(", ", indices)}]");
        foreach (var sector in Sectors)
        {
            var where = $"sector {sector.Index}";
            if (sector.FromAngle is < 0 or > 360 || sector.ToAngle is < 0 or > 360)
                throw new GameDataException(name, $"{where}: angles must lie in 0 … 360");
            if (!sector.Contains(sector.SnapAngle))
                throw new GameDataException(name, $"{where}: snapAngle {sector.SnapAngle} is outside the sector");
            if (sector.Prize.Amount <= 0)
                throw new GameDataException(name, $"{where}: the prize amount must be above 0");
            if (RecipeCheck.Colors(sector.Colors, "colors") is { } fault)
                throw new GameDataException(name, $"{where}: {fault}");
        }
        // Every half degree of the wheel belongs to exactly one sector.
        for (var step = 0; step <= 720; step++)
        {
            var angle = step / 2f;
            var owners = Sectors.Count(s => s.Contains(angle));
            if (owners != 1)
                throw new GameDataException(name, $"angle {angle} lies in {owners} sectors; the sectors must cover the wheel once");
        }
    }
}
