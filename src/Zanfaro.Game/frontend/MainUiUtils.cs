/*
 * Gathers the helpers that the main screens' buttons call, and keeps watch on the network. Start
 * launches a repeating coroutine that probes reachability and hands each result to ShowNoInternet,
 * which updates noInternet, the match's offline flag and, for the first few results, the mini
 * notice. Sharing, links and the clipboard go through AppPlatform, so a missing device service
 * ends in a logged result or no action. Direct mail runs as a separate asynchronous path with its
 * own settings.
 */
using System.Collections;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Rendering;
using Zanfaro.Engine.Storage;
using Zanfaro.Engine.Timing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;
using Zanfaro.Game.Services.Advertising;

namespace Zanfaro.Game.Frontend;

/// <summary>
/// Small services of the main screens: the mini and full-screen notices, the connectivity check, sharing, links,
/// support e-mail and a debug log switch.
/// </summary>
public sealed class MainUiUtils : Singleton<MainUiUtils>
{
    public const string NoInternetTextId = "noInternet";
    public const string SoonTextId = "comingSoon";
    public const float OnlineCheckSeconds = 10f;
    public const float OfflineCheckSeconds = 5f;
    /// <summary>
    /// Counts results of both kinds, online and offline, not just the notices that appeared.
    /// </summary>
    public const int ShownConnectivityResults = 4;
    public const string SharedImageFileName = "shared-img.png";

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

    // direct mail: host and user are settings; the password comes from the credential store
    public string smtpHost = "";
    public string smtpUser = "";
    public string smtpPasswordCredential = SmtpSettings.DefaultPasswordCredentialName;

    public string appSubjectAndroid = "";
    public string appTextAndroid = "";
    public string appLinkAndroid = "";

    /// <summary>
    /// The loop condition of ConnectivityCheck; set it through InternetCheckAccess, since setting
    /// it to true by itself starts no coroutine.
    /// </summary>
    public bool CheckTimerIsActive;
    public Coroutine? TimedContentCheckCoroutine;
    public bool noInternet;
    public int checkCounts;

    protected override void Start()
    {
        // The check has to come before the test below, because it is what sets noInternet. The
        // test sees a fresh value only if StartCoroutine runs the routine up to its first wait
        // straight away.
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

    public void ShowSoonPopup() => ShowMiniNotification(true, LocalizationManager.Instance.Text(SoonTextId), 5);

    public void DebugIt(string value)
    {
        if (activeDebug)
        {
            NLog.Log(value);
        }
    }

    public void InternetCheckAccess(bool isActive)
    {
        // Set before the coroutine starts, because the loop tests it first. Passing false does not
        // stop the coroutine at once: it wakes from its current wait, finds the flag down and ends
        // without another probe.
        CheckTimerIsActive = isActive;
        if (!isActive)
        {
            return;
        }
        // Stops the earlier loop so that a repeated call restarts the check with an immediate
        // probe, and two loops never count and notify side by side.
        StopCoroutine(TimedContentCheckCoroutine);
        TimedContentCheckCoroutine = StartCoroutine(ConnectivityCheck());
    }

    public void ShowNoInternet(bool state)
    {
        noInternet = state;
        // The match controller may be absent on the main screens; noInternet still holds the
        // result then.
        if (LevelManager.Instance is { } level)
        {
            level.offline = state;
        }
        // The state goes to the notice as it is, so an online result asks for it to be hidden.
        // After offline, online, offline, online the count is 4, and a fifth result changes only
        // the flags. Nothing in this class sets the count back.
        if (checkCounts < ShownConnectivityResults)
        {
            ShowMiniNotification(state, LocalizationManager.Instance.Text(NoInternetTextId), 5);
            checkCounts++;
        }
    }

    public void CopyRoom(Text? text)
    {
        if (text is not null)
        {
            CopyToClipboard(text.TextValue);
        }
    }

    public void CopyToClipboard(string str) => AppPlatform.SetClipboard(World, str);

    public void ShareGame() => LogShare(AppPlatform.Share(World, new ShareRequest(appSubjectAndroid, appTextAndroid, appLinkAndroid)));

    public void TakeScreenAndShare() => StartCoroutine(ScreenshotAndShare());

    public void PrivacyPolicyLink() => OpenUrl(privacyLink);

    public void TermsLink() => OpenUrl(termsLink);

    public void SiteLink() => OpenUrl(siteLink);

    public void OpenUrl(string url)
    {
        var result = AppPlatform.OpenUrl(World, url);
        // A failure goes to the log only; the player sees no notice and the caller gets no answer.
        if (result.Status != UrlOpenStatus.Opened)
        {
            NLog.Warn("Could not open " + url + ": " + result.Message);
        }
    }

    public void SendEmail() => SendReport("");

    public void SendReport(string error)
    {
        var subject = SupportMail.Subject(AppPlatform.Device(World), DeviceId.Current());
        // SendEmail passes an empty text and so gets the default body; a real error text replaces
        // it. The message opens as a mailto link through OpenUrl and does not use the SMTP
        // settings.
        var body = string.IsNullOrEmpty(error) ? SupportMail.DefaultBody : error;
        OpenUrl(SupportMail.Mailto(supportEmail, subject, body));
    }

    /// <summary>
    /// Sends a message straight through the configured SMTP server. An empty password takes the one kept in the
    /// credential store. No game rule calls this.
    /// </summary>
    public void SendMail(string mailBody, string mailSubject, string sendTo, string sendFrom, string sendFromPass)
    {
        // The task is dropped, so the caller neither waits nor learns the outcome; use
        // SendMailAsync when the result or cancellation matters.
        _ = SendMailAsync(mailBody, mailSubject, sendTo, sendFrom, sendFromPass, CancellationToken.None);
    }

    /// <summary>True when the message went out; the outcome is logged without any secret.</summary>
    public async Task<bool> SendMailAsync(string mailBody, string mailSubject, string sendTo, string sendFrom, string sendFromPass,
        CancellationToken cancellationToken)
    {
        var password = sendFromPass;
        // A password passed in wins, and the store is asked only when it is empty. If the store is
        // missing or holds nothing under that name, the send is still tried with the value passed
        // in.
        if (string.IsNullOrEmpty(password) && World.GetService<ICredentialStore>() is { } credentials
            && credentials.TryLoad(smtpPasswordCredential, out var stored))
        {
            password = stored;
        }
        var settings = new SmtpSettings(smtpHost, smtpUser, smtpPasswordCredential);
        // Without a configured user name, the sender's address signs in to the server.
        var user = string.IsNullOrEmpty(smtpUser) ? sendFrom : smtpUser;
        var error = await SmtpMailSender.SendAsync(settings, user, password, sendFrom, sendTo, mailSubject, mailBody, cancellationToken);
        // Null stands for success; otherwise the value is the error that goes into the log.
        if (error is null)
        {
            NLog.Log("Succesfully Sent! >>>" + sendTo + " Body: " + mailBody);
            return true;
        }
        NLog.Warn("Mail to " + sendTo + " was not sent: " + error);
        return false;
    }

    /// <summary>URL-escapes a text for a query and writes spaces as "%20", never "+".</summary>
    public static string MyEscapeURL(string url) => System.Net.WebUtility.UrlEncode(url).Replace("+", "%20", StringComparison.Ordinal);

    public void ConnectToServerAsClient() => EnableOnlineMode();

    public void JoinLocal() => EnableOnlineMode();

    private void EnableOnlineMode()
    {
        // Both public entry points end here and do the same. The flag is saved, so it outlives
        // this scene until AutoHostClient clears it at a production start.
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
            // Offline waits 5 seconds and online 10, so a returning connection is noticed sooner
            // than a lost one.
            yield return new WaitForSeconds(reachable ? OnlineCheckSeconds : OfflineCheckSeconds);
            yield return null;
        }
    }

    private IEnumerator ScreenshotAndShare()
    {
        // Waits for the end of the frame so that the picture is taken after the frame's changes,
        // not halfway through them.
        yield return new WaitForEndOfFrame();
        // The canvas size may have fractions; the casts below cut them off to whole pixels.
        var size = World.CanvasSize;
        string path;
        // Both images are released before the share starts, picture first and then bitmap; only
        // the path is needed afterwards.
        using (var bitmap = SceneRenderer.RenderToBitmap(World, (int)size.X, (int)size.Y))
        using (var picture = Picture.FromBitmap(bitmap))
        {
            var folder = AppPlatform.CacheFolder(World);
            // CacheFolder only names the folder, and writing into a missing one would throw. The
            // call does nothing when it already exists.
            Directory.CreateDirectory(folder);
            // The file name is fixed, so each capture overwrites the last one and the cache holds
            // a single screenshot.
            path = Path.Combine(folder, SharedImageFileName);
            File.WriteAllBytes(path, ImageCodec.EncodePng(picture));
        }
        LogShare(AppPlatform.Share(World, new ShareRequest(appSubjectAndroid, appTextAndroid, appLinkAndroid, path)));
    }

    private static void LogShare(ShareResult result) =>
        NLog.Log("Share result: " + result.Status + ", selected app: " + result.ChosenApp);
}
