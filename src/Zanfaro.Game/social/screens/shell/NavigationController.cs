/*
 * Switches the scene between its six tabs and keeps three count badges current. Each Show method
 * goes through Open, which records the tab, releases assets, swaps the visible screen and
 * recolours the bar. Separately, AddListeners subscribes to three database counters of the
 * signed-in user, and their events travel through OnMainThread to CountText and ShowBadge.
 * AddListeners needs an initialised backend and a user in the profile; without them it only resets
 * the badges. RemoveListeners undoes the subscriptions and also runs on destruction.
 */
using System.Globalization;
using SkiaSharp;
using Zanfaro.Cloud.Database;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace SocialApp;

/// <summary>The bottom tab bar: six tabs, the active one marked, and three badges fed by counters on the server.</summary>
public sealed class NavigationController : Component
{
    /// <summary>
    /// The values index Icons and Backgounds in Open, so both arrays must be filled in this order:
    /// Friends = 3 colours the fourth element of each.
    /// </summary>
    public enum NavigationTab
    {
        Profile = 0,
        WorldNews = 1,
        FriendsNews = 2,
        Friends = 3,
        Messanging = 4,
        Setting = 5,
    }

    /// <summary>The tab glyphs (pictures or texts), tinted by the colours below.</summary>
    public Graphic[] Icons = [];
    public Image[] Backgounds = [];
    public SKColor ActiveColor = SKColors.White;
    public SKColor DefaultColor = SKColors.Gray;
    public SKColor ActiveBackColor = SKColors.Purple;
    public SceneObject? UnreadCountObject;
    public Text? UnreadCountLabel;
    public SceneObject? FriendFeedsCountObject;
    public Text? FriendFeedCountLabel;
    public SceneObject? FriendCountObject;
    public Text? FriendCountLabel;
    public DatabaseReference? DRRequestFriendsCount;
    public DatabaseReference? DRFeedFriendsCount;
    public DatabaseReference? DRUnreadAllCount;
    public NavigationTab CurrentTab = NavigationTab.Profile;

    /// <summary>
    /// The delegates are kept because OnMainThread builds a new one on each call, and unsubscribing
    /// works only with the instance that was added.
    /// </summary>
    private EventHandler<ValueChangedEventArgs>? requestHandler;
    private EventHandler<ValueChangedEventArgs>? feedHandler;
    private EventHandler<ValueChangedEventArgs>? unreadHandler;

    public void ShowUserProfile() => Open(NavigationTab.Profile, view => view.ShowUserProfile());

    public void ShowAllNews() => Open(NavigationTab.WorldNews, view => view.ShowWorldNews());

    public void ShowFriendsNews()
    {
        Open(NavigationTab.FriendsNews, view => view.ShowFriendsNews());
        // Runs on each opening of this tab, also through ShowLastTab, and asks the backend to
        // clear the unread feed count.
        AppManager.FIREBASE_CONTROLLER?.ClearUnreadFriendsFeed();
    }

    public void ShowFriends() => Open(NavigationTab.Friends, view => view.ShowFriendsList());

    public void ShowMessanging() => Open(NavigationTab.Messanging, view => view.ShowMessageList());

    public void ShowSetting() => Open(NavigationTab.Setting, view => view.ShowSettings());

    /// <summary>
    /// Reopens the recorded tab through its public method, so everything that method does besides
    /// Open happens again. The default case covers Profile and any value outside the enum.
    /// </summary>
    public void ShowLastTab()
    {
        switch (CurrentTab)
        {
            case NavigationTab.WorldNews: ShowAllNews(); break;
            case NavigationTab.FriendsNews: ShowFriendsNews(); break;
            case NavigationTab.Friends: ShowFriends(); break;
            case NavigationTab.Messanging: ShowMessanging(); break;
            case NavigationTab.Setting: ShowSetting(); break;
            default: ShowUserProfile(); break;
        }
    }

    public void AddListeners()
    {
        // Makes a repeated call harmless: the old handlers come off their old references before
        // both are replaced, so no event is handled twice and a former user's counters are let go.
        RemoveListeners();
        var firebase = AppManager.FIREBASE_CONTROLLER;
        if (firebase is { FirebaseIsInited: true } && AppManager.USER_PROFILE?.FIREBASE_USER?.UserId is { } uid)
        {
            DRRequestFriendsCount = firebase.GetRequestFriendCountReferece(uid);
            DRFeedFriendsCount = firebase.GetFriendFeedCountReferece(uid);
            DRUnreadAllCount = firebase.GetAllUnreadCountReferece(uid);
            requestHandler = OnMainThread(OnRequestCountUpdated);
            feedHandler = OnMainThread(OnFriendsCountUpdated);
            unreadHandler = OnMainThread(OnUnreadCountUpdated);
            DRRequestFriendsCount.ValueChanged += requestHandler;
            DRFeedFriendsCount.ValueChanged += feedHandler;
            DRUnreadAllCount.ValueChanged += unreadHandler;
        }
        // Runs without a signed-in user too, which hides all three badges instead of leaving
        // earlier counts on view.
        ShowBadge(FriendCountObject, FriendCountLabel, "0");
        ShowBadge(FriendFeedsCountObject, FriendFeedCountLabel, "0");
        ShowBadge(UnreadCountObject, UnreadCountLabel, "0");
    }

    public void RemoveListeners()
    {
        if (DRRequestFriendsCount is not null && requestHandler is not null)
        {
            DRRequestFriendsCount.ValueChanged -= requestHandler;
        }
        if (DRFeedFriendsCount is not null && feedHandler is not null)
        {
            DRFeedFriendsCount.ValueChanged -= feedHandler;
        }
        if (DRUnreadAllCount is not null && unreadHandler is not null)
        {
            DRUnreadAllCount.ValueChanged -= unreadHandler;
        }
        // With the handlers cleared, a second call finds nothing to remove; the references
        // themselves stay set until the next AddListeners.
        requestHandler = feedHandler = unreadHandler = null;
    }

    public void OnRequestCountUpdated(ValueChangedEventArgs args) => ShowBadge(FriendCountObject, FriendCountLabel, CountText(args));

    public void OnFriendsCountUpdated(ValueChangedEventArgs args) => ShowBadge(FriendFeedsCountObject, FriendFeedCountLabel, CountText(args));

    public void OnUnreadCountUpdated(ValueChangedEventArgs args) => ShowBadge(UnreadCountObject, UnreadCountLabel, CountText(args));

    /// <summary>Every background takes the active colour and every icon the resting one.</summary>
    public void ToDefault()
    {
        foreach (var background in Backgounds)
        {
            background.Color = ActiveColor;
        }
        foreach (var icon in Icons)
        {
            icon.Color = DefaultColor;
        }
    }

    protected override void OnDestroy() => RemoveListeners();

    /// <summary>
    /// The shared path of all tab changes. Opening the tab that is already active is not skipped:
    /// its screen is hidden and shown again and assets are released once more.
    /// </summary>
    private void Open(NavigationTab tab, Action<ViewController> show)
    {
        CurrentTab = tab;
        AppManager.DEVICE_CONTROLLER?.UnloadAssets();
        if (AppManager.VIEW_CONTROLLER is { } view)
        {
            // The whole group is hidden before the new screen is shown; the other way round would
            // hide the new one as well.
            view.HideNavigationGroup();
            show(view);
        }
        // Resets the whole bar first, so the previous tab loses its mark without anyone having to
        // remember which it was. The two colours set below then override the reset for this tab
        // alone.
        ToDefault();
        var index = (int)tab;
        // A bar with fewer pictures than tabs still switches screens; only the mark is left out.
        // With five icons, Setting = 5 fails this check and no icon is lit.
        if (index < Icons.Length)
        {
            Icons[index].Color = ActiveColor;
        }
        if (index < Backgounds.Length)
        {
            Backgounds[index].Color = ActiveBackColor;
        }
    }

    /// <summary>The counter as text; "0" for a missing or unreadable value or a database error.</summary>
    private static string CountText(ValueChangedEventArgs args)
    {
        if (args.DatabaseError is not null || args.Snapshot?.Value is not { } value)
        {
            return "0";
        }
        // The invariant culture keeps the text the same on every device, which matters because
        // ShowBadge compares it with "0". A stored 3 becomes "3" and shows the badge; a stored 0
        // becomes "0" and hides it.
        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "0";
    }

    private static void ShowBadge(SceneObject? badge, Text? label, string count)
    {
        if (label is not null)
        {
            label.TextValue = count;
        }
        // The label is written even when the badge goes dark, so it holds no old number when it is
        // shown again.
        badge?.SetActive(count != "0");
    }

    /// <summary>Counter events come from the backend's worker; the badges change on the main loop.</summary>
    private EventHandler<ValueChangedEventArgs> OnMainThread(Action<ValueChangedEventArgs> handler)
    {
        var queue = World.MainThread;
        return (_, args) => queue.Post(() =>
        {
            // Checked when the posted action runs, not when it is queued, because the bar can be
            // destroyed in between.
            if (!IsDestroyed)
            {
                handler(args);
            }
        });
    }
}
