using SkiaSharp;

namespace Zanfaro.Game.Services.Advertising;

/// <summary>
/// An ad service: one loaded ad per format at most, shown on request. Results come back through the listener on the
/// main thread, either from inside the call that caused them or on a later frame.
/// </summary>
public interface IAdProvider
{
    void SetListener(IAdListener listener);

    void SetSdkKey(string sdkKey);

    /// <summary>Starts the service; <see cref="IAdListener.OnSdkInitialized"/> follows.</summary>
    void Initialize();

    /// <summary>Impression-level revenue of every format, for the analytics service.</summary>
    event Action<AdInfo>? ImpressionRevenue;

    void Load(AdFormat format, string adUnitId);

    bool IsReady(AdFormat format, string adUnitId);

    void Show(AdFormat format, string adUnitId, string placement);

    void CreateBanner(string adUnitId, BannerPosition position, SKColor background);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);
}
