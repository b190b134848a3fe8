/*
 * Takes the account scene through sign-up, profile and password changes, logging in and out,
 * deletion and opening a photo address. Each test starts signed out and uses SignUp to reach the
 * profile panel, then reads the outcome from the status line. The scene keeps the current password
 * in the credential store under DemoKeys.Password and uses it to reauthenticate before sensitive
 * changes, so the tests check or alter that entry as well as the screen.
 */
using Zanfaro.Cloud;
using Zanfaro.Game.Demos;
using Zanfaro.Game.Demos.Auth;
using Zanfaro.Game.Services.Startup;
using Zanfaro.Game.Tests.Scenes;

namespace Zanfaro.Game.Tests.Demos;

/// <summary>The account scene, clicked through against the real server with the shipped rules.</summary>
public sealed class FirebaseAuthSceneTests
{
    private const string Auth = "Card/AuthPanel/";
    private const string Profile = "Card/ProfilePanel/";
    private const string Status = "Card/Status";

    /// <summary>
    /// Each call gives a different address, so it also serves as one that no account has yet.
    /// </summary>
    private static string NewEmail() => $"demo-{Guid.NewGuid():N}@example.com";

    /// <summary>
    /// Needs the signed-out panel to be showing, and returns once the account exists. Only the
    /// start of the status is compared because the UID after it differs on each run.
    /// </summary>
    private static void SignUp(DemoRun run, string email, string password)
    {
        run.Type(Auth + "Email", email);
        run.Type(Auth + "Password", password);
        run.Click(Auth + "SignUp");
        run.WaitForText(Status, "Account Created, Your UID: ", prefix: true);
    }

    [Fact]
    public async Task Sign_up_profile_and_password_change_then_log_out_and_in_with_the_new_password()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new DemoRun(server, DemoScenes.FirebaseAuth);
        var email = NewEmail();
        SignUp(run, email, "first-pass");
        Assert.True(run.Shown(Profile + "Uid"));
        Assert.Equal("EMAIL: " + email, run.TextOf(Profile + "EmailLine"));
        Assert.Equal(Utils.Email, run.Prefs.GetInt(DemoKeys.Logged));
        // the game's own sign-in kind is left alone
        Assert.Equal(Utils.NONE, run.Prefs.GetInt(Utils.LOGGED));

        run.Type(Profile + "DisplayName", "Ada");
        run.Click(Profile + "UpdateInfo");
        run.WaitForText(Status, "User profile updated successfully.");
        Assert.Equal("NAME: Ada", run.TextOf(Profile + "Name"));

        run.Type(Profile + "NewPassword", "second-pass");
        run.Click(Profile + "ChangePassword");
        run.WaitForText(Status, "Password updated successfully.");
        run.Capture("demo-firebaseauth-profile");
        // The stored password has to follow the change, since later reauthentication reads it from
        // here.
        Assert.True(run.Secrets.TryLoad(DemoKeys.Password, out var stored) && stored == "second-pass");

        run.Click(Profile + "LogOut");
        // The field is looked up again on each frame, so the check follows the scene as it changes
        // to the signed-out panel.
        run.RunUntil(() => run.Find(Auth + "Email").ActiveInHierarchy, "the signed-out scene");
        run.Type(Auth + "Email", email);
        run.Type(Auth + "Password", "second-pass");
        run.Click(Auth + "Login");
        run.WaitForText(Status, "Account Logged In, Your UID: ", prefix: true);
    }

    [Fact]
    public async Task A_wrong_password_and_an_unknown_address_read_the_same()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new DemoRun(server, DemoScenes.FirebaseAuth);
        var email = NewEmail();
        SignUp(run, email, "right-pass");
        run.Click(Profile + "LogOut");
        run.RunUntil(() => run.Find(Auth + "Email").ActiveInHierarchy, "the signed-out scene");

        // The first pair is a known address with a wrong password, the second an unknown address.
        // Both must give the same text, so the answer doesn't tell whether an account exists.
        foreach (var (address, password) in new[] { (email, "wrong-pass"), (NewEmail(), "right-pass") })
        {
            run.Type(Auth + "Email", address);
            run.Type(Auth + "Password", password);
            run.Click(Auth + "Login");
            run.WaitForText(Status, AuthTexts.WrongPasswordOrUnknownUser);
            run.Host.StepFrame();
        }
    }

    [Fact]
    public async Task A_password_changed_elsewhere_fails_the_reauthentication_cleanly_and_deleting_reopens_the_scene_signed_out()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new DemoRun(server, DemoScenes.FirebaseAuth);
        var email = NewEmail();
        SignUp(run, email, "kept-pass");

        // another device changes the password; the test thread keeps stepping frames meanwhile
        var elsewhere = Task.Run(async () =>
        {
            // A second client with its own credentials in memory is a separate session on the same
            // account, so the scene's stored password goes stale without the scene knowing.
            using var other = new CloudApp(new CloudAppOptions(server.Origin, new InMemoryCredentialPersistence()));
            await other.Auth.SignInWithEmailAndPasswordAsync(email, "kept-pass");
            await other.Auth.UpdatePasswordAsync("changed-pass");
        });
        run.RunUntil(() => elsewhere.IsCompleted, "the password change elsewhere");
        // A failed task also counts as completed, so its result is fetched here to rethrow any
        // exception.
        elsewhere.GetAwaiter().GetResult();
        run.Type(Profile + "NewEmail", NewEmail());
        run.Click(Profile + "ChangeEmail");
        // The scene reauthenticates with the stored "kept-pass", which the server now refuses. The
        // address must stay as it was.
        run.WaitForText(Status, "ReauthenticateAsync encountered an error: INVALID_LOGIN_CREDENTIALS");
        Assert.Equal("EMAIL: " + email, run.TextOf(Profile + "EmailLine"));

        // with the stored password right again, deletion goes through and the scene opens anew, signed out
        run.Secrets.Save(DemoKeys.Password, "changed-pass");
        run.Click(Profile + "Delete");
        // The panel is checked before waiting, because the reopened scene hides it again.
        Assert.True(run.Shown("Card/MessagePanel"));
        // Both parts are needed: the account must be gone from the session, and the signed-out
        // panel must be showing.
        run.RunUntil(() => run.World.GetService<DemoSession>()!.Cloud.Auth.CurrentUser is null && run.Find(Auth + "Email").ActiveInHierarchy, "the deletion");
        Assert.Equal(DemoScenes.FirebaseAuth, run.SceneName);
        Assert.False(run.Shown("Card/MessagePanel"));
    }

    [Theory]
    [InlineData("https://pictures.example/ada.png", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("mailto:someone@example.com", false)]
    public async Task Open_photo_hands_only_web_addresses_to_the_browser(string address, bool opened)
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new DemoRun(server, DemoScenes.FirebaseAuth);
        SignUp(run, NewEmail(), "photo-pass");
        run.Type(Profile + "PhotoUrl", address);
        run.Click(Profile + "OpenPhoto");
        // The opener records addresses instead of starting a browser. An accepted address must
        // appear exactly once and unchanged, and a refused one must leave the list empty.
        Assert.Equal(opened ? [address] : [], run.Urls.Opened);
        if (!opened)
        {
            run.WaitForText(Status, "Only web addresses (http or https) are opened", prefix: true);
        }
    }
}
