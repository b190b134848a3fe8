using System.Collections;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;

namespace SocialApp;

/// <summary>
/// The social scene's hub: every screen reaches the others through it. At start it hides every screen, starts
/// the backend, waits for it behind the loading overlay (offering a retry when it does not come), then signs in
/// with the remembered credentials or shows the login screen.
/// </summary>
public sealed class AppManager : Component
{
    /// <summary>How long the scene waits for the backend before it says so.</summary>
    public const float BackendWaitSeconds = 15f;

    public DeviceController? Device;
    public FirebaseController? Firebase;
    public RegistrationController? Registration;
    public LoginController? Login;
    public ViewController? View;
    public AppSettings? Settings;
    public ProfileController? Profile;
    public NavigationController? Navigation;
    public SettingsController? UserSettings;

    /// <summary>The hub of the current world's scene: the one registered at its start, else the one found in the scene.</summary>
    public static AppManager? Instance
    {
        get
        {
            if (World.CurrentOrNull is not { } world)
            {
                return null;
            }
            if (world.GetSingleton(typeof(AppManager)) is AppManager { IsDestroyed: false } registered)
            {
                return registered;
            }
            var found = world.FindObjectOfType<AppManager>();
            world.SetSingleton(typeof(AppManager), found);
            return found;
        }
    }

    public static DeviceController? DEVICE_CONTROLLER => Instance?.Device;

    public static FirebaseController? FIREBASE_CONTROLLER => Instance?.Firebase;

    public static RegistrationController? REGISTRATION_CONTROLLER => Instance?.Registration;

    public static LoginController? LOGIN_CONTROLLER => Instance?.Login;

    public static ViewController? VIEW_CONTROLLER => Instance?.View;

    public static AppSettings? APP_SETTINGS => Instance is { } hub ? hub.Settings ??= AppSettings.LoadDefault() : null;

    public static ProfileController? USER_PROFILE => Instance?.Profile;

    public static NavigationController? NAVIGATION => Instance?.Navigation;

    public static SettingsController? USER_SETTINGS => Instance?.UserSettings;

    protected override void Awake() => World.SetSingleton(typeof(AppManager), this);

    protected override void Start()
    {
        View?.HideAllScreen();
        Firebase?.InitFirebase();
        StartCoroutine(WaitForBackend());
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton(typeof(AppManager)) == this)
        {
            World.SetSingleton(typeof(AppManager), null);
        }
    }

    /// <summary>The connection notice's retry: start the backend again and wait once more.</summary>
    public void RetryConnection()
    {
        View?.HideConnectionProblem();
        Firebase?.InitFirebase();
        StartCoroutine(WaitForBackend());
    }

    /// <summary>Leaves the social scene for the named one, releasing what this scene held.</summary>
    public void LoadScene(string sceneName)
    {
        World.UnloadUnusedAssets();
        World.Scenes.LoadScene(sceneName);
    }

    private IEnumerator WaitForBackend()
    {
        View?.ShowLoading();
        var waited = 0f;
        while (Firebase is not { FirebaseIsInited: true })
        {
            if (waited >= BackendWaitSeconds)
            {
                View?.HideLoading();
                View?.ShowConnectionProblem();
                yield break;
            }
            yield return new WaitForFixedUpdate();
            waited += World.Time.FixedDeltaTime;
        }
        View?.HideLoading();
        SignInCheck();
    }

    private void SignInCheck()
    {
        if (RememberedSignIn.TryRead(World, out var mail, out var password))
        {
            Login?.AutoLogin(mail, password);
            return;
        }
        View?.ShowLogin();
    }
}
