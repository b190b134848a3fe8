/*
 * Switches the scene's panels on and off on request and keeps no record of which one is current.
 * Showing a panel leaves the others as they are, so a caller hides the old ones first, as
 * SettingsController.Logout does with HideAllScreen before ShowLogin. Login asks for the banner,
 * while registration and the tabs, which go through ShowTab, hide it. The navigation listeners are
 * added and removed together with their panel.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Game.Services.Advertising;

namespace SocialApp;

/// <summary>
/// Shows and hides the scene's screens. Every screen is a panel built once with the scene; a show operation only
/// switches its panel on (and asks the banner to show or hide where the scene wants that).
/// </summary>
public sealed class ViewController : Component
{
    public SceneObject? LoadingScreen;
    public SceneObject? PopupObject;
    public SceneObject? ConnectionProblemObject;
    public SceneObject? LoginObject;
    public SceneObject? RegistrationObject;
    public SceneObject? NavigationPanelObject;
    public SceneObject? UserProfileObject;
    public SceneObject? WorldNewsObject;
    public SceneObject? FriendsNewsObject;
    public SceneObject? FriendListObject;
    public SceneObject? MessegesListObject;
    public SceneObject? SettingsObject;
    public SceneObject? AnotherUserProfileObject;
    public SceneObject? UserFriendsListObject;
    public SceneObject? MessegingObject;
    public SceneObject? CommentsObject;
    public SceneObject? AddNewShatObject;
    public SceneObject? FeedPreviewObject;
    public SceneObject? FeedPopupObject;
    public SceneObject? CallWindowObject;

    public void ShowLoading() => Set(LoadingScreen, true);

    public void HideLoading() => Set(LoadingScreen, false);

    /// <summary>
    /// There is one popup panel, so a message shown while another is open replaces its texts and
    /// its callback, and the earlier callback is then not run.
    /// </summary>
    public void ShowPopupMessage(PopupMessage msg)
    {
        Set(PopupObject, true);
        PopupObject?.GetComponent<PopupController>()?.ShowMessage(msg);
    }

    /// <summary>
    /// The settings are read only for SmallPassword and MaxVideoSize, so APP_SETTINGS must be set
    /// before either of those codes is shown.
    /// </summary>
    public void ShowPopupMSG(MessageCode code, Action? callback) =>
        ShowPopupMessage(PopupTexts.For(code, AppManager.APP_SETTINGS!, callback));

    /// <summary>
    /// Switches the panel off without running the kept callback, unlike
    /// PopupController.CloseWindow, which runs it first.
    /// </summary>
    public void HidePopupMessage() => Set(PopupObject, false);

    public void ShowConnectionProblem() => Set(ConnectionProblemObject, true);

    public void HideConnectionProblem() => Set(ConnectionProblemObject, false);

    public void ShowLogin()
    {
        Set(LoginObject, true);
        Banner(true);
    }

    public void HideLogin() => Set(LoginObject, false);

    public void ShowRegistration()
    {
        Set(RegistrationObject, true);
        Banner(false);
    }

    public void HideRegistration() => Set(RegistrationObject, false);

    public void ShowNavigationPanel()
    {
        Set(NavigationPanelObject, true);
        // Paired with RemoveListeners in HideNavigationPanel; switching the panel by any other way
        // would leave the listeners out of step with it.
        AppManager.NAVIGATION?.AddListeners();
    }

    public void HideNavigationPanel()
    {
        Set(NavigationPanelObject, false);
        AppManager.NAVIGATION?.RemoveListeners();
    }

    public void ShowUserProfile() => ShowTab(UserProfileObject);

    public void HideUserProfile() => Set(UserProfileObject, false);

    public void ShowWorldNews() => ShowTab(WorldNewsObject);

    public void HideWorldNews() => Set(WorldNewsObject, false);

    public void ShowFriendsNews() => ShowTab(FriendsNewsObject);

    public void HideFriendsNews() => Set(FriendsNewsObject, false);

    public void ShowFriendsList() => ShowTab(FriendListObject);

    public void HideFriendsList() => Set(FriendListObject, false);

    public void ShowMessageList() => ShowTab(MessegesListObject);

    public void HideMessageList() => Set(MessegesListObject, false);

    public void ShowSettings() => ShowTab(SettingsObject);

    public void HideSettings() => Set(SettingsObject, false);

    public void HideAnotherUserProfile() => Set(AnotherUserProfileObject, false);

    public void HideUserFriends() => Set(UserFriendsListObject, false);

    public void HideUserMessanging() => Set(MessegingObject, false);

    public void HidePostComments() => Set(CommentsObject, false);

    public void HideAddNEwChat() => Set(AddNewShatObject, false);

    public void HideFeedPreview() => Set(FeedPreviewObject, false);

    public void HideFeedPopup() => Set(FeedPopupObject, false);

    public void HideCall() => Set(CallWindowObject, false);

    /// <summary>
    /// An unset call window counts as not active.
    /// </summary>
    public bool IsCallWindowActive() => CallWindowObject is { ActiveInHierarchy: true };

    /// <summary>Every screen that sits under the tab bar.</summary>
    public void HideNavigationGroup()
    {
        // The tab bar itself stays on, as do login, the popup, the loading screen and the call
        // window; HideAllScreen covers those.
        HideUserProfile();
        HideSettings();
        HideFriendsList();
        HideWorldNews();
        HideFriendsNews();
        HideAnotherUserProfile();
        HideUserFriends();
        HideMessageList();
        HideUserMessanging();
        HidePostComments();
    }

    /// <summary>
    /// Calls the Hide methods rather than Set so that HideNavigationPanel also takes the listeners
    /// off. RemoveListeners must therefore bear a repeated call, since SettingsController.Logout
    /// has already made one. The banner is left as it was until the next login, registration or tab
    /// screen is shown.
    /// </summary>
    public void HideAllScreen()
    {
        HideLogin();
        HidePopupMessage();
        HideConnectionProblem();
        HideRegistration();
        HideLoading();
        HideFeedPreview();
        HideUserProfile();
        HideSettings();
        HideFriendsList();
        HideNavigationPanel();
        HideWorldNews();
        HideFriendsNews();
        HideAnotherUserProfile();
        HideUserFriends();
        HideUserMessanging();
        HidePostComments();
        HideAddNEwChat();
        HideFeedPopup();
        HideCall();
    }

    /// <summary>
    /// Does not turn the previous tab off: ShowSettings straight after ShowWorldNews leaves both
    /// panels on unless HideWorldNews or HideNavigationGroup runs in between.
    /// </summary>
    private void ShowTab(SceneObject? panel)
    {
        Set(panel, true);
        Banner(false);
    }

    /// <summary>
    /// A null panel is skipped, so a scene without, say, a call window can still run HideAllScreen
    /// to its end.
    /// </summary>
    private static void Set(SceneObject? panel, bool active) => panel?.SetActive(active);

    private static void Banner(bool show)
    {
        // Without an ads manager the request is dropped, not kept for later, and the screens still
        // switch.
        if (!ApplovinAdsManager.HasInstance)
        {
            return;
        }
        if (show)
        {
            ApplovinAdsManager.Instance.ShowBannerAd();
        }
        else
        {
            ApplovinAdsManager.Instance.HideBannerAd();
        }
    }
}
