namespace Zanfaro.Game.Services.Advertising;

/// <summary>The game analytics service as the advertising wrapper uses it.</summary>
public interface IAnalyticsSink
{
    void SetCustomId(string userId);

    void Initialize();

    /// <summary>Impression-level revenue data reported by the ad service.</summary>
    void RecordImpression(AdInfo info);

    void RecordAdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string networkName, string placement);
}
