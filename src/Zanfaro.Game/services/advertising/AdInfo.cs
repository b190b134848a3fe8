namespace Zanfaro.Game.Services.Advertising;

/// <summary>What the ad service tells about one ad: where it came from, where it ran and what it paid.</summary>
public sealed record AdInfo(AdFormat Format, string AdUnitId, string NetworkName, string Placement, double Revenue);
