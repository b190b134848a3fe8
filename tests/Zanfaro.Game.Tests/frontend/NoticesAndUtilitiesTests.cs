/*
 * Exercises the menu utilities inside a simulated game world: timed notices, mail and web links,
 * sharing, the clipboard, the online flag and direct mail. The constructor creates the ads
 * manager, the menu scene and the utilities in that order and steps a frame, so a test starts with
 * components that have already run. Tests then call the utilities, move time by stepping the
 * world, and read the outcome from scene objects, stored preferences, the log or recorders. The
 * two nested doubles stand in for the credential store and the share service, and take effect only
 * after a test installs them with SetService.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Tests.Frontend;

public sealed class NoticesAndUtilitiesTests : IDisposable
{
    private readonly GameWorld game = new();
    private readonly MenuScene scene;
    private readonly MainUiUtils utils;

    public NoticesAndUtilitiesTests()
    {
        game.AdsManager();
        scene = new MenuScene();
        utils = scene.AddUtils();
        game.Host.StepFrame();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A positive time hides both notices once it has passed: with 2 s they still show at 1.9 s and
    /// are gone at 2.1 s. Zero and negative times start no hiding, so the notices remain even after
    /// 100 s.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.9f, true)]
    [InlineData(2f, 2.1f, false)]
    [InlineData(0.5f, 0.6f, false)]
    [InlineData(0f, 100f, true)]
    [InlineData(-1f, 100f, true)]
    public void Notices_hide_after_their_time_and_stay_with_none(float afterTime, float waited, bool visible)
    {
        // the connectivity check hides the mini notice with its online results, and the first result's 5 s timer
        // would hide it once more
        utils.InternetCheckAccess(false);
        // Outlasts that 5 s timer, so only the timers started below can act. Without this step the
        // rows that wait 100 s would find the mini notice hidden by the older timer.
        game.Step(5.1f);
        utils.ShowMiniNotification(true, "mini", afterTime);
        utils.ShowFullScreenInfo(true, "full", afterTime);
        Assert.Equal(("mini", "full"), (scene.MiniText.TextValue, scene.FullText.TextValue));
        game.Step(waited);
        Assert.Equal(visible, scene.Mini.ActiveSelf);
        Assert.Equal(visible, scene.Full.ActiveSelf);
    }

    [Fact]
    public void An_earlier_hide_timer_still_hides_a_later_notice()
    {
        // Showing a notice does not cancel the timer of the one before. The first timer is due at
        // 2 s and the second at 11 s, so at 2.1 s the object is already hidden although it carries
        // the second text.
        utils.ShowMiniNotification(true, "first", 2);
        game.Step(1);
        utils.ShowMiniNotification(true, "second", 10);
        game.Step(1.1f);
        Assert.False(scene.Mini.ActiveSelf);
        Assert.Equal("second", scene.MiniText.TextValue);
    }

    [Fact]
    public void Soon_popup_shows_for_five_seconds()
    {
        utils.ShowSoonPopup();
        Assert.Equal("This option will be available soon. Stay Tuned!", scene.MiniText.TextValue);
        // The two steps bracket the limit: the popup still shows after 4.9 s and is hidden after
        // 5.1 s in total.
        game.Step(4.9f);
        Assert.True(scene.Mini.ActiveSelf);
        game.Step(0.2f);
        Assert.False(scene.Mini.ActiveSelf);
    }

    [Fact]
    public void In_game_mini_notice_only_ever_hides()
    {
        var mini = new SceneObject("GameMini");
        var text = new SceneObject("Text", mini).AddComponent<Text>();
        var inGame = new SceneObject("GameUIUtils").AddComponent(new GameUIUtils { miniNotification = mini, miniNotificationText = text });
        // Even with true as the first argument, the in-game variant leaves the object inactive and
        // writes no text.
        inGame.ShowMiniNotification(true, "ignored", 0);
        Assert.False(mini.ActiveSelf);
        Assert.Equal("", text.TextValue);
    }

    /// <summary>
    /// A space must become %20 and a literal plus %2B, because a mailto link does not read a plus
    /// as a space. Cyrillic letters are escaped as their UTF-8 bytes, two for each letter.
    /// </summary>
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("x&y=z?", "x%26y%3Dz%3F")]
    [InlineData("Привет мир", "%D0%9F%D1%80%D0%B8%D0%B2%D0%B5%D1%82%20%D0%BC%D0%B8%D1%80")]
    [InlineData("", "")]
    public void Escaping_for_mail_links_never_uses_plus(string text, string expected)
    {
        var escaped = MainUiUtils.MyEscapeURL(text);
        // Hex digits may be written in either case, so the comparison ignores it.
        Assert.Equal(expected, escaped, ignoreCase: true);
        Assert.DoesNotContain("+", escaped);
        // UnescapeDataString leaves a plus as it is, so the round trip also fails if a space was
        // ever written as one.
        Assert.Equal(text, Uri.UnescapeDataString(escaped));
    }

    /// <summary>
    /// An empty error text is replaced by a prompt for the player to overwrite; other text becomes
    /// the body unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "Describe your problem here...")]
    [InlineData("Crash in round 2", "Crash in round 2")]
    public void Support_mail_opens_a_mailto_draft_with_the_device_in_the_subject(string error, string body)
    {
        utils.SendReport(error);
        var url = Assert.Single(game.Urls.Opened);
        var subject = "Torvane Games Support | Sent from: " + GameWorld.TestDeviceId + " | TestOS 1.0/Desktop: Test Model";
        // Subject and body are escaped separately before they are joined, so spaces, pipes or
        // ampersands inside them cannot end a field or start another one.
        Assert.Equal("mailto:" + utils.supportEmail + "?subject=" + MainUiUtils.MyEscapeURL(subject) + "&body=" + MainUiUtils.MyEscapeURL(body), url);
    }

    [Fact]
    public void Links_open_their_configured_pages()
    {
        utils.PrivacyPolicyLink();
        utils.TermsLink();
        utils.SiteLink();
        // This address has a script scheme and must not reach the system. The exact list below
        // holds just the three configured pages, so opening it would add a fourth entry and fail.
        utils.OpenUrl("javascript:alert(1)");
        Assert.Equal([utils.privacyLink, utils.termsLink, utils.siteLink], game.Urls.Opened);
    }

    [Fact]
    public void Sharing_the_game_and_a_screenshot_go_through_the_share_service()
    {
        var shares = new RecordingShare();
        game.World.SetService<IShareService>(shares);
        utils.appSubjectAndroid = "Zanfaro";
        utils.appTextAndroid = "Come play";
        utils.appLinkAndroid = "https://zanfaro.example/get";

        utils.ShareGame();
        utils.TakeScreenAndShare();
        // The plain share arrives at once, but the screenshot share waits for the next frame, so
        // one request is recorded until the world is stepped.
        Assert.Single(shares.Requests);
        game.Host.StepFrame();

        Assert.Equal(2, shares.Requests.Count);
        Assert.All(shares.Requests, r => Assert.Equal(("Zanfaro", "Come play", "https://zanfaro.example/get"), (r.Subject, r.Text, r.Link)));
        // Both requests carry the same subject, text and link; only the screenshot request adds a
        // file, which is written under the cache folder.
        Assert.Null(shares.Requests[0].FilePath);
        var file = shares.Requests[1].FilePath!;
        Assert.Equal(MainUiUtils.SharedImageFileName, Path.GetFileName(file));
        Assert.StartsWith(Path.Combine(game.Folder, "cache"), file);
        // Decoding the file shows that it holds a readable 720 by 1280 image, which a check of the
        // path alone would not.
        using var picture = Picture.FromEncoded(File.ReadAllBytes(file));
        Assert.Equal((720, 1280), (picture!.Width, picture.Height));
        Assert.Contains(game.World.Log.Recent, e => e.Message == "Share result: Shared, selected app: test sheet");
    }

    [Fact]
    public void Copying_puts_the_text_on_the_clipboard()
    {
        var room = new SceneObject("Room").AddComponent(new Text { TextValue = "ROOM-7" });
        // The text is read from the given component. The second copy then replaces it, as both
        // routes write to the same clipboard.
        utils.CopyRoom(room);
        Assert.Equal("ROOM-7", game.World.GetSystem<InputSystem>()!.Clipboard.GetText());
        utils.CopyToClipboard("other");
        Assert.Equal("other", game.World.GetSystem<InputSystem>()!.Clipboard.GetText());
    }

    [Fact]
    public void Joining_online_stores_the_flag_enables_the_controls_and_hides_the_banner()
    {
        var button = new SceneObject("Join").AddComponent(new Button { Interactable = false });
        var online = new SceneObject("Online").AddComponent(new OnlineUIState { onlineButtons = [button] });
        utils.onlineUiBtns = online;
        // The banner is shown and the button disabled beforehand, so the checks below can pass
        // only if joining changes both.
        Game.Services.Advertising.ApplovinAdsManager.Instance.ShowBannerAd();

        utils.JoinLocal();
        Assert.Equal(1, game.Prefs.GetInt(PrefsKeys.MirrorConnected));
        Assert.True(button.Interactable);
        Assert.False(game.Ads.BannerVisible);
    }

    [Fact]
    public void Direct_mail_without_a_host_or_a_password_is_not_sent_and_no_secret_is_logged()
    {
        // The two calls fail for different reasons: this one has a password but no host, the next
        // has a host but no password in the argument or in a store.
        Assert.False(game.Await(utils.SendMailAsync("body", "subject", "to@example.com", "from@example.com", "hunter2", CancellationToken.None)));
        utils.smtpHost = "127.0.0.1";
        Assert.False(game.Await(utils.SendMailAsync("body", "subject", "to@example.com", "from@example.com", "", CancellationToken.None)));
        Assert.Contains(game.World.Log.Recent, e => e.Message.Contains("no SMTP password", StringComparison.Ordinal));
        Assert.DoesNotContain(game.World.Log.Recent, e => e.Message.Contains("hunter2", StringComparison.Ordinal));
    }

    [Fact]
    public void Direct_mail_takes_the_password_from_the_credential_store()
    {
        var credentials = new MemoryCredentials();
        credentials.Save(utils.smtpPasswordCredential, "stored-pw-77");
        game.World.SetService<Engine.Storage.ICredentialStore>(credentials);
        utils.smtpHost = "127.0.0.1";

        // Sending still fails here, so the result alone proves nothing. The single recorded read
        // and the absence of the missing-password message show that the empty argument led to a
        // successful lookup.
        Assert.False(game.Await(utils.SendMailAsync("body", "subject", "to@example.com", "from@example.com", "", CancellationToken.None)));
        Assert.Equal([utils.smtpPasswordCredential], credentials.Read);
        Assert.DoesNotContain(game.World.Log.Recent, e => e.Message.Contains("no SMTP password", StringComparison.Ordinal));
        Assert.DoesNotContain(game.World.Log.Recent, e => e.Message.Contains("stored-pw-77", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps secrets in memory and notes which names are asked for, so a test can check that a
    /// lookup took place.
    /// </summary>
    private sealed class MemoryCredentials : Engine.Storage.ICredentialStore
    {
        private readonly Dictionary<string, string> secrets = [];

        public List<string> Read { get; } = [];

        public bool Save(string name, string secret)
        {
            secrets[name] = secret;
            return true;
        }

        public bool TryLoad(string name, out string secret)
        {
            // Noted before the lookup, so a name with no stored secret is recorded too.
            Read.Add(name);
            // On a miss the out value is null despite its non-nullable type; callers must go by
            // the returned flag.
            return secrets.TryGetValue(name, out secret!);
        }

        public bool Delete(string name) => secrets.Remove(name);
    }

    /// <summary>
    /// Records requests in call order and reports success each time, with a fixed app name that the
    /// log check looks for.
    /// </summary>
    private sealed class RecordingShare : IShareService
    {
        public List<ShareRequest> Requests { get; } = [];

        public ShareResult Share(ShareRequest request)
        {
            Requests.Add(request);
            return new ShareResult(ShareStatus.Shared, "test sheet", null);
        }
    }
}
