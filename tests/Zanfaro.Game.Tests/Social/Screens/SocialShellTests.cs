/*
 * Tests the shell around the social screens in two layers. The upper tests call the form checks
 * and popup texts directly with tables of input and expected result. The lower ones use
 * SocialScene, which builds the social scene in a headless world, clicks and types into it by
 * object path, and waits with RunUntil for what the server changes. SocialScene has to register
 * its services and any remembered sign-in before it builds the scene, and each test disposes it to
 * leave the world again.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using SocialApp;
using Zanfaro.Cloud;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Storage;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Tests.Frontend;
using Zanfaro.Game.Tests.Services.Online;

namespace Zanfaro.Game.Tests.Social.Screens;

public sealed class SocialShellTests
{
    /// <summary>
    /// Shared by the tests and only read; its limits are the ones the expected texts quote, such as
    /// 6 for the password length.
    /// </summary>
    private static readonly AppSettings Settings = AppSettings.LoadDefault();

    /// <summary>
    /// Where a row has several faults, the expected one shows the order of the checks: with both
    /// fields empty the e-mail is named, and a bad address comes before a password that is too
    /// short. Six characters are just enough.
    /// </summary>
    public static TheoryData<string, string, MessageCode?> LoginForms => new()
    {
        { "", "", MessageCode.EmptyEmail },
        { "ann@example.com", "", MessageCode.EmptyPassword },
        // blanks pass the emptiness check and are measured as typed
        { "ann@example.com", "   ", MessageCode.SmallPassword },
        { "ann.example.com", "abc", MessageCode.EmailNotValid },
        { "ann@example.com", "abcdef", null },
    };

    [Theory]
    [MemberData(nameof(LoginForms))]
    public void The_login_form_reports_its_first_fault_only(string email, string password, MessageCode? fault) =>
        Assert.Equal(fault, FieldChecks.Login(email, password, Settings));

    /// <summary>
    /// The fields are e-mail, first name, last name, password and its repetition. The repetition is
    /// compared with case, so "secret1" and "Secret1" differ, and in the row with both a bad
    /// address and a short password the address is named.
    /// </summary>
    public static TheoryData<string[], MessageCode?> RegistrationForms => new()
    {
        { ["", "", "", "", ""], MessageCode.EmptyEmail },
        { ["a@b.c", "", "Lee", "secret1", "secret1"], MessageCode.EmptyFirstName },
        { ["a@b.c", "Ann", "", "secret1", "secret1"], MessageCode.EmptyLastName },
        { ["a@b.c", "Ann", "Lee", "", ""], MessageCode.EmptyPassword },
        { ["a@b.c", "Ann", "Lee", "secret1", "Secret1"], MessageCode.PasswordNotMatch },
        { ["ab.c", "Ann", "Lee", "abc", "abc"], MessageCode.EmailNotValid },
        { ["a@b.c", "Ann", "Lee", "abc", "abc"], MessageCode.SmallPassword },
        { ["a@b.c", "Ann", "Lee", "secret1", "secret1"], null },
    };

    [Theory]
    [MemberData(nameof(RegistrationForms))]
    public void The_registration_form_reports_its_first_fault_only(string[] fields, MessageCode? fault) =>
        Assert.Equal(fault, FieldChecks.Registration(fields[0], fields[1], fields[2], fields[3], fields[4], Settings));

    /// <summary>
    /// The numbers in the texts come from the settings. The last row casts a value the enum does
    /// not define, which must give an empty title and message instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(MessageCode.EmptyEmail, "en", "Error", "Email is empty")]
    [InlineData(MessageCode.SmallPassword, "en", "Error", "Password is too small. Min value is 6")]
    [InlineData(MessageCode.RegistrationSuccessWithConfirm, "en", "Success", "Registration Success! Please confirm your email address")]
    [InlineData(MessageCode.MaxVideoSize, "en", "Error", "Max allowed size is 200 mb")]
    [InlineData(MessageCode.CallIsBisy, "en", "Line is bisy", "User cannot speak now")]
    [InlineData(MessageCode.SmallPassword, "ru", "Ошибка", "Слишком короткий пароль. Минимум 6")]
    [InlineData((MessageCode)99, "en", "", "")]
    public void Each_popup_code_has_its_title_and_text_in_the_interface_language(MessageCode code, string language, string title, string text)
    {
        using var game = new GameWorld();
        // Entered before the localization instance is used; the usings end in reverse order, so
        // the world is left before it is disposed.
        using var entered = game.World.Enter();
        LocalizationManager.Instance.SetLanguage(language);

        var popup = PopupTexts.For(code, Settings, null);

        Assert.Equal((title, text), (popup.Title, popup.Message));
    }

    [Fact]
    public void Every_popup_code_has_a_text_in_every_language()
    {
        using var game = new GameWorld();
        using var entered = game.World.Enter();
        foreach (var language in InterfaceLanguages.All)
        {
            LocalizationManager.Instance.SetLanguage(language.Code);
            // GetValues gives only defined codes, so a newly added code is covered without a
            // change here.
            foreach (var code in Enum.GetValues<MessageCode>())
            {
                var popup = PopupTexts.For(code, Settings, null);
                // A message that begins with "social" counts as missing, just as an empty one
                // does. The failure names the code and the language.
                Assert.False(string.IsNullOrEmpty(popup.Title) || string.IsNullOrEmpty(popup.Message) || popup.Message.StartsWith("social", StringComparison.Ordinal), $"{code} in {language.Code}");
            }
        }
    }

    [Fact]
    public void Badges_follow_the_server_counters_and_opening_the_friends_news_clears_its_counter()
    {
        using var server = OnlineServer.Start();
        using var scene = new SocialScene(server);
        // A fresh address for each run keeps the registration from meeting an existing account.
        var email = $"ann-{Guid.NewGuid():N}@example.com";
        var uid = scene.RegisterAndSignIn(email, "secret-77");

        // Written on the server behind the scene's back, so the badges can change only through the
        // live data the client receives.
        server.Seed(new JsonObject { [$"UnreadMessages/{uid}/Count"] = 12, [$"FriendsPosts/{uid}/Count"] = 3 });
        scene.RunUntil(() => scene.Badge("Badge4") == "12" && scene.Badge("Badge2") == "3", "the unread and new-post badges");

        // A count of 0 hides the badge instead of showing the digit.
        server.Seed(new JsonObject { [$"UnreadMessages/{uid}/Count"] = 0 });
        scene.RunUntil(() => scene.Badge("Badge4") is null, "the unread badge to hide at 0");

        scene.Click("NavigationPanel/Tab2");
        scene.RunUntil(() => scene.Badge("Badge2") is null, "the new-post badge to hide");
        // Waited for on its own, because the badge may hide before the server has handled the
        // deletion. The counter has to be gone, not set to 0.
        scene.RunUntil(() => server.Read($"FriendsPosts/{uid}/Count") is null, "the new-post counter to be deleted");
        Assert.True(scene.Shown("FriendsNews"));
    }

    [Fact]
    public void A_remembered_sign_in_that_the_server_refuses_is_forgotten_and_the_login_screen_shown()
    {
        using var server = OnlineServer.Start();
        // No such account was registered on this server, so the sign-in at start is refused.
        using var scene = new SocialScene(server, remember: ("nobody@example.com", "wrong-pass"));

        scene.RunUntil(() => scene.Shown("Popup"), "the failed sign-in's popup");

        Assert.Equal("The e-mail or the password is wrong.", scene.Text("Popup/Card/Message"));
        Assert.True(scene.Shown("Login"));
        // The address is kept in the preferences and the password in the credential store, so both
        // places are checked.
        Assert.False(scene.Game.Prefs.HasKey(AppSettings.LoginSaveKey));
        Assert.False(scene.Secrets.TryLoad(AppSettings.PasswordSaveKey, out _));

        // Escape closes the popup as its button does
        scene.Game.Host.PressKey(Key.Escape);
        Assert.False(scene.Shown("Popup"));
        Assert.True(scene.Shown("Login"));
    }

    [Fact]
    public void A_backend_that_never_answers_is_said_after_a_while_and_keeps_the_remembered_sign_in()
    {
        // A remembered sign-in with no server behind it: the scene can neither finish nor be
        // refused, and stays on the loading screen.
        using var scene = new SocialScene(new Uri("http://127.0.0.1:9"), remember: ("ann@example.com", "secret-77"));

        Assert.True(scene.Shown("Loading"));
        // Moves the host one second past the limit, which brings up the problem screen.
        scene.Game.Host.Step(AppManager.BackendWaitSeconds + 1);

        Assert.True(scene.Shown("ConnectionProblem"));
        Assert.False(scene.Shown("Loading"));
        // Unlike a refusal, silence says nothing about the password, so the saved sign-in stays
        // and Retry can go back to loading.
        Assert.Equal("ann@example.com", scene.Game.Prefs.GetString(AppSettings.LoginSaveKey));
        scene.Click("ConnectionProblem/Card/Retry");
        Assert.True(scene.Shown("Loading"));
    }

    /// <summary>The production social scene in a headless game world, on a real server or an address nobody answers.</summary>
    private sealed class SocialScene : IDisposable
    {
        private readonly IDisposable entered;
        private readonly CloudApp cloud;

        public SocialScene(OnlineServer server, (string Email, string Password)? remember = null)
            : this(server.Origin, remember)
        {
        }

        public SocialScene(Uri origin, (string Email, string Password)? remember = null)
        {
            // The order matters: the world is entered first, then the services are set, and the
            // remembered sign-in is stored before the build, so that the scene finds them when it
            // starts. The secrets lie in the world's own folder, apart from those of other tests.
            Game = new GameWorld();
            entered = Game.World.Enter();
            Secrets = new EncryptedFileCredentialStore(Path.Combine(Game.Folder, "secrets"), EngineLog.InMemory());
            Game.World.SetService<ICredentialStore>(Secrets);
            // Sessions are kept in memory only, so a test starts signed in through nothing but the
            // remembered sign-in.
            cloud = new CloudApp(new CloudAppOptions(origin, new InMemoryCredentialPersistence()));
            Game.World.SetService(new SocialCloud(cloud));
            if (remember is { } r)
            {
                RememberedSignIn.Remember(Game.World, r.Email, r.Password);
            }
            SocialSceneBuilder.Build();
            Game.Host.StepFrame();
        }

        public GameWorld Game { get; }

        public EncryptedFileCredentialStore Secrets { get; }

        /// <summary>
        /// Looks at the whole chain of parents, so a screen inside a hidden one does not count as
        /// shown.
        /// </summary>
        public bool Shown(string screen) => Find(screen).ActiveInHierarchy;

        public string Text(string path) => Find(path).GetComponent<Text>()!.TextValue;

        /// <summary>The badge's number while it is shown, else null.</summary>
        public string? Badge(string badge) => Shown("NavigationPanel/" + badge) ? Text("NavigationPanel/" + badge + "/Count") : null;

        public void Click(string path) => Game.Host.Click(Find(path));

        /// <summary>
        /// Goes through both forms as a user would and returns the id of the new account. It needs
        /// a scene that ends up on the login screen, and the popup has to be closed before the
        /// login form can be used.
        /// </summary>
        public string RegisterAndSignIn(string email, string password)
        {
            RunUntil(() => Shown("Login"), "the login screen");
            Click("Login/Card/ToRegistration");
            TypeInto("Registration/Card/Email", email);
            TypeInto("Registration/Card/FirstName", "Ann");
            TypeInto("Registration/Card/LastName", "Lee");
            TypeInto("Registration/Card/Password", password);
            TypeInto("Registration/Card/ConfirmPassword", password);
            Click("Registration/Card/Register");
            RunUntil(() => Shown("Popup"), "the registration popup");
            Assert.Equal("Registration Success!", Text("Popup/Card/Message"));
            Click("Popup/Card/Close");
            TypeInto("Login/Card/Email", email);
            TypeInto("Login/Card/Password", password);
            Click("Login/Card/SignIn");
            RunUntil(() => Shown("UserProfile") && Text("UserProfile/Card/Name") == "Ann Lee", "the profile tab");
            // Read from static state of the app, which is filled by the time the profile tab shows
            // the name.
            return AppManager.USER_PROFILE!.FIREBASE_USER!.UserId;
        }

        public void RunUntil(Func<bool> condition, string what)
        {
            // Measures real time, since the server runs outside the host's clock. The condition is
            // tested before each frame, so one that already holds costs none, and the short sleep
            // leaves the server room to work.
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed > OnlineGame.ServerPatience)
                {
                    throw new TimeoutException(what + " did not happen while the server had time to answer.");
                }
                Game.Host.StepFrame();
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            // The cloud client goes first while its world still exists; the world is left and then
            // disposed.
            cloud.Dispose();
            entered.Dispose();
            Game.Dispose();
        }

        /// <summary>
        /// Paths start below the canvas, so callers leave out its name.
        /// </summary>
        private SceneObject Find(string path) => ObjectPaths.Find(Game.World, SocialSceneBuilder.CanvasName + "/" + path);

        private void TypeInto(string path, string text)
        {
            // The click gives the field the focus that typing needs. The check after it fails if
            // keys were lost or the field already held text.
            Click(path);
            Game.Host.Type(text);
            Assert.Equal(text, Find(path).GetComponent<InputField>()!.Text);
        }
    }
}
