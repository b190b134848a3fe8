/*
 * Receives what an ad service reports; ApplovinAdsManager implements it to run completion actions,
 * retry failed loads and request the next ad.
 */
namespace Zanfaro.Game.Services.Advertising;

/// <summary>The notifications of an ad service, delivered on the main thread.</summary>
public interface IAdListener
{
    void OnSdkInitialized();

    void OnAdLoaded(AdFormat format, AdInfo info);

    void OnAdLoadFailed(AdFormat format, AdErrorCode error);

    void OnAdDisplayFailed(AdFormat format, AdErrorCode error, AdInfo info);

    void OnAdDisplayed(AdFormat format, AdInfo info);

    void OnAdClicked(AdFormat format, AdInfo info);

    void OnAdHidden(AdFormat format, AdInfo info);

    /// <summary>
    /// Takes no format, because only rewarded ads pay a reward.
    /// </summary>
    void OnRewardReceived(AdInfo info);

    void OnAdRevenuePaid(AdFormat format, AdInfo info);
}
