/*
 * Assembles the social scene in code when the registered scene factory runs. Build creates the
 * canvas and a hub object with the controllers, lets TabScreens, LoginScreens and ShellScreens
 * fill the canvas, then hands the results to the ViewController and the AppManager. Listeners are
 * attached last because they call into those finished objects. The class itself keeps no state
 * between builds.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Scenes;

namespace SocialApp;

/// <summary>Builds the social scene in code: the hub and its controllers, and every screen, hidden until shown.</summary>
public static class SocialSceneBuilder
{
    /// <summary>
    /// Shares UIManager's constant, so the name registered here and the one the game uses cannot
    /// drift apart.
    /// </summary>
    public const string SceneName = UIManager.SocialSceneName;
    public const string CanvasName = "SocialCanvas";

    /// <summary>Adds the scene to the build order; call it right after the game's, so the game's feed button finds it.</summary>
    public static void Register(World world) => world.Scenes.Register(SceneName, _ => Build());

    public static void Build()
    {
        var canvas = new SceneObject(CanvasName);
        canvas.Transform.Stretch();
        var hub = new SceneObject("AppManager");
        var firebase = hub.AddComponent<FirebaseController>();
        var device = hub.AddComponent<DeviceController>();
        var profile = hub.AddComponent<ProfileController>();
        var view = hub.AddComponent<ViewController>();

        var tabs = TabScreens.Build(canvas);
        var (loginLayer, login, loginLeave) = LoginScreens.Login(canvas);
        var (registrationLayer, registration) = LoginScreens.Registration(canvas);
        var (tabBar, navigation, tabButtons) = ShellScreens.TabBar(canvas);
        var (popupLayer, _) = ShellScreens.Popup(canvas);
        var (problemLayer, retry, problemLeave) = ShellScreens.ConnectionProblem(canvas);
        var loading = ShellScreens.Loading(canvas);

        view.LoadingScreen = loading;
        view.PopupObject = popupLayer;
        view.ConnectionProblemObject = problemLayer;
        view.LoginObject = loginLayer;
        view.RegistrationObject = registrationLayer;
        view.NavigationPanelObject = tabBar;
        view.UserProfileObject = tabs.Profile;
        view.WorldNewsObject = tabs.WorldNews;
        view.FriendsNewsObject = tabs.FriendsNews;
        view.FriendListObject = tabs.Friends;
        view.MessegesListObject = tabs.Messages;
        view.SettingsObject = tabs.Settings;

        // Created after the screens because it needs controllers that their builders return; the
        // initializer sets its references before AddComponent receives it.
        var app = hub.AddComponent(new AppManager
        {
            Device = device,
            Firebase = firebase,
            Registration = registration,
            Login = login,
            View = view,
            Profile = profile,
            Navigation = navigation,
            UserSettings = tabs.SettingsController,
        });
        // The loading screen is hidden before the popup is shown. Only EmailConfirm passes a
        // follow-up, view.ShowLogin; other codes pass null.
        firebase.PopupRequested += code =>
        {
            view.HideLoading();
            view.ShowPopupMSG(code, code == MessageCode.EmailConfirm ? view.ShowLogin : null);
        };
        Wire(tabButtons, navigation);
        retry.OnClick.AddListener(app.RetryConnection);
        // Login, connection problem and settings each have their own leave button, and all three
        // load the game scene.
        foreach (var leave in new[] { loginLeave, problemLeave, tabs.Leave })
        {
            leave.OnClick.AddListener(() => app.LoadScene(GameSceneBuilder.SceneName));
        }
    }

    private static void Wire(Button[] tabs, NavigationController navigation)
    {
        // Position is the only link between button and screen, so this order must match the array
        // from ShellScreens.TabBar: index 3, for example, opens the friends list. Fewer than six
        // buttons would throw here.
        tabs[0].OnClick.AddListener(navigation.ShowUserProfile);
        tabs[1].OnClick.AddListener(navigation.ShowAllNews);
        tabs[2].OnClick.AddListener(navigation.ShowFriendsNews);
        tabs[3].OnClick.AddListener(navigation.ShowFriends);
        tabs[4].OnClick.AddListener(navigation.ShowMessanging);
        tabs[5].OnClick.AddListener(navigation.ShowSetting);
    }
}
