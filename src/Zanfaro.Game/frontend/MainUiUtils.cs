using System.Collections;
using System.Globalization;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;
using Zanfaro.Game.Services.Advertising;

namespace Zanfaro.Game.Frontend;

/// <summary>
/// Small services of the main screens: the mini and full-screen notices, the connectivity check, sharing, links,
/// support e-mail and a debug log switch.
/// </summary>
public sealed class MainUiUtils : Singleton<MainUiUtils>
{
    public const string NoInternetText = "No internet!, Try to set off airplane mode or activate wifi!";
    public const string SoonText = "This option will be available soon. Stay Tuned!";
    public const float OnlineCheckSeconds = 10f;
    public const float OfflineCheckSeconds = 5f;
    public const int ShownConnectivityResults = 4;

    public OnlineUIState? onlineUiBtns;
    public SceneObject? fullScreenInfo;
    public Text? fullScreenText;
    public SceneObject? miniNotification;
    public Text? miniNotificationText;
    public SceneObject? adsCustomPopup1;
    public bool activeDebug = true;

    public string privacyLink = "https://zanfaro.example/privacy";
    public string termsLink = "https://zanfaro.example/terms";
    public string siteLink = "https://zanfaro.example/";
    public string supportEmail = "support@zanfaro.example";

    public string appSubjectAndroid = "";
    public string appTextAndroid = "";
    public string appLinkAndroid = "";

    public bool CheckTimerIsActive;
    public Coroutine? TimedContentCheckCoroutine;
    public bool noInternet;
    public int checkCounts;

    protected override void Start()
    {
        InternetCheckAccess(true);
        if (noInternet)
        {
            UserDataManager.Instance.GetLocalsData();
        }
    }

    public void ShowMiniNotification(bool state, string info, float afterTime) =>
        NoticeLayer.Show(this, miniNotification, miniNotificationText, state, info, afterTime);

    public void ShowFullScreenInfo(bool state, string info, float afterTime) =>
        NoticeLayer.Show(this, fullScreenInfo, fullScreenText, state, info, afterTime);

    public IEnumerator ObjectStateAfterTime(SceneObject? obj, bool state, float afterTime) =>
        ObjectStateRoutine.After(obj, state, afterTime);

    public void ShowSoonPopup() => ShowMiniNotification(true, SoonText, 5);

    public void DebugIt(string value)
    {
        if (activeDebug)
        {
            NLog.Log(value);
        }
    }

    public void InternetCheckAccess(bool isActive)
    {
        CheckTimerIsActive = isActive;
        if (!isActive)
        {
            return;
        }
        StopCoroutine(TimedContentCheckCoroutine);
        TimedContentCheckCoroutine = StartCoroutine(ConnectivityCheck());
    }

    public void ShowNoInternet(bool state)
    {
        noInternet = state;
        if (checkCounts < ShownConnectivityResults)
        {
            ShowMiniNotification(state, NoInternetText, 5);
            checkCounts++;
        }
    }

    /// <summary>URL-escapes a text for a query and writes spaces as "%20", never "+".</summary>
    public static string MyEscapeURL(string url) => System.Net.WebUtility.UrlEncode(url).Replace("+", "%20", StringComparison.Ordinal);

    public void ConnectToServerAsClient() => EnableOnlineMode();

    public void JoinLocal() => EnableOnlineMode();

    private void EnableOnlineMode()
    {
        GamePrefs.SetInt(PrefsKeys.MirrorConnected, 1);
        onlineUiBtns?.OnlineButtonsState(true);
        ApplovinAdsManager.Instance.HideBannerAd();
    }

    private IEnumerator ConnectivityCheck()
    {
        while (CheckTimerIsActive)
        {
            var reachable = AppPlatform.IsNetworkReachable(World);
            ShowNoInternet(!reachable);
            yield return new WaitForSeconds(reachable ? OnlineCheckSeconds : OfflineCheckSeconds);
            yield return null;
        }
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
