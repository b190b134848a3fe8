/*
 * Walks a guest through the social scene across two starts of the app on the same data folder. The
 * first start registers an account, signs in and returns to the game; the second expects that
 * sign-in to be remembered and then logs out. Throughout, the game's own guest session must stay
 * separate from the social account. StartAsGuest brings each app to the main menu, Shown, Find and
 * Text read the social canvas by path, and Type fills a field and checks it. The second half
 * depends on what the first one left on disk.
 */
using SocialApp;
using Zanfaro.Cloud;
using Zanfaro.Desktop.Hosting;
using Zanfaro.Desktop.Options;
using Zanfaro.Desktop.Tests.Smoke;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.CloudRecord;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Desktop.Tests.Hosting;

/// <summary>
/// The social scene as a player reaches it: the app's own start-up with its embedded backend on a fresh data folder,
/// the game's feed button, clicks and typed text through the app's input.
/// </summary>
public sealed class SocialSceneDesktopTests : IDisposable
{
    private const string Social = SocialSceneBuilder.CanvasName + "/";
    private const string Password = "ann-secret-7";
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task A_guest_opens_the_feed_registers_signs_in_and_is_signed_in_again_at_the_next_start_while_the_game_keeps_its_account()
    {
        // The random part gives each run its own address, so a registration cannot collide with an
        // earlier one.
        var email = $"ann-{Guid.NewGuid():N}@example.com";
        var dataDir = temp.File("player");
        string guest;
        // This block disposes the first app before the second one starts on the same folder, so
        // the second start can rely only on stored data.
        await using (var app = DesktopApp.Start(new DesktopOptions { DataDir = dataDir }))
        {
            using var entered = app.World.Enter();
            var frames = StartAsGuest(app);
            // Remembered outside the block, because the id is compared after the social sign-in
            // and again after the restart.
            guest = app.World.GetService<CloudApp>()!.Auth.CurrentUser!.UserId;

            frames.Click("Canvas/MainMenu/Tiles/Feed");
            frames.RunUntil(() => Shown(app, "Login"), "the login screen");

            frames.Click(Social + "Login/Card/ToRegistration");
            Type(app, frames, "Registration/Card/Email", email);
            Type(app, frames, "Registration/Card/FirstName", "Ann");
            Type(app, frames, "Registration/Card/LastName", "Lee");
            Type(app, frames, "Registration/Card/Password", Password);
            Type(app, frames, "Registration/Card/ConfirmPassword", Password);
            frames.Click(Social + "Registration/Card/Register");
            frames.RunUntil(() => Shown(app, "Popup"), "the registration's popup");
            Assert.Equal("Registration Success!", Text(app, "Popup/Card/Message"));
            frames.Click(Social + "Popup/Card/Close");
            // Closing the popup must lead back to the login screen: registering alone does not
            // sign the player in.
            Assert.True(Shown(app, "Login"));

            Type(app, frames, "Login/Card/Email", email);
            Type(app, frames, "Login/Card/Password", Password);
            frames.Click(Social + "Login/Card/SignIn");
            // The name is read only once the profile is shown, and waiting for its text covers a
            // profile that appears before its data has loaded.
            frames.RunUntil(() => Shown(app, "UserProfile") && Text(app, "UserProfile/Card/Name") == "Ann Lee", "the profile tab with the new name");
            Assert.True(Shown(app, "NavigationPanel"));
            // The initials come from the first letters of the two names: Ann Lee gives AL.
            Assert.Equal("AL", Text(app, "UserProfile/Card/Avatar/Initials"));

            // the game's own session is still the guest's: its saved progress stays reachable
            Assert.Equal(guest, app.World.GetService<CloudApp>()!.Auth.CurrentUser?.UserId);
            // The email is what remains stored for the social sign-in; the password key must not
            // exist at all.
            Assert.Equal(email, app.Preferences.GetString(AppSettings.LoginSaveKey));
            Assert.False(app.Preferences.HasKey(AppSettings.PasswordSaveKey));
            // Writes the preferences out first, so the file searched next holds the current values
            // and not an older state.
            app.Preferences.Save();
            // Searching the whole file text also catches the password under any other key.
            Assert.DoesNotContain(Password, File.ReadAllText(Path.Combine(app.Folders.DataFolder, "prefs.json")), StringComparison.Ordinal);

            frames.Click(Social + "NavigationPanel/Tab5");
            frames.Click(Social + "Settings/Card/BackToGame");
            // HasInstance is tested first, so Instance is not read while no UIManager exists
            // during the change of scene.
            frames.RunUntil(() => UIManager.HasInstance && UIManager.Instance.IsMenuOpen(MenuNames.MainMenu), "the game's main menu");
        }

        await using (var again = DesktopApp.Start(new DesktopOptions { DataDir = dataDir }))
        {
            using var entered = again.World.Enter();
            var frames = StartAsGuest(again);
            // The same data folder must bring back the same guest, not create a new one.
            Assert.Equal(guest, again.World.GetService<CloudApp>()!.Auth.CurrentUser!.UserId);
            // the second start asks for a review first; the player answers later
            frames.Click("Canvas/RatingDialog/Panel/Card/Later");
            frames.Click("Canvas/MainMenu/Tiles/Feed");
            frames.RunUntil(() => Shown(again, "UserProfile") && Text(again, "UserProfile/Card/Name") == "Ann Lee", "the remembered sign-in");
            // No email or password was typed in this start, so the profile can only come from the
            // remembered sign-in.
            Assert.False(Shown(again, "Login"));

            frames.Click(Social + "NavigationPanel/Tab5");
            frames.Click(Social + "Settings/Card/LogOut");
            frames.RunUntil(() => Shown(again, "Login"), "the login screen after logging out");
            Assert.False(Shown(again, "NavigationPanel"));
            // Logging out forgets the social email, while the game's StartMenu preference below
            // keeps its value of 1.
            Assert.False(again.Preferences.HasKey(AppSettings.LoginSaveKey));
            Assert.Equal(1, again.Preferences.GetInt(PrefsKeys.StartMenu));
        }
    }

    private static AppFrames StartAsGuest(DesktopApp app)
    {
        app.Preferences.SetInt(PrefsKeys.StartMenu, 1);
        app.Preferences.SetInt(Zanfaro.Game.Services.Startup.Utils.LOGGED, Zanfaro.Game.Services.Startup.Utils.Anonymous);
        var frames = new AppFrames(app);
        // The preferences above are read on the way in, so they are set before the scene loads.
        Assert.True(app.LoadFirstScene());
        frames.RunUntil(() => FirebaseManager.Instance.ProfileLoaded, "the guest sign-in and the load of the guest's record");
        // The full-screen notice is waited out so that it cannot cover the buttons the tests click
        // next.
        frames.RunUntil(() => !MainUiUtils.Instance.fullScreenInfo!.ActiveSelf, "the start-up notices to hide");
        return frames;
    }

    /// <summary>
    /// The scene name is checked first, so Find runs only when the social canvas can exist; a
    /// screen under an inactive parent counts as not shown.
    /// </summary>
    private static bool Shown(DesktopApp app, string screen) =>
        app.World.Scenes.ActiveScene.Name == SocialSceneBuilder.SceneName && Find(app, screen).ActiveInHierarchy;

    private static SceneObject Find(DesktopApp app, string path) => Zanfaro.Engine.Testing.ObjectPaths.Find(app.World, Social + path);

    private static string Text(DesktopApp app, string path) => Find(app, path).GetComponent<Text>()!.TextValue;

    /// <summary>
    /// Expects an empty field, since the final check compares the entire content with the typed
    /// text. The click gives focus, the text goes straight into the app's input, and one frame lets
    /// the field take it.
    /// </summary>
    private static void Type(DesktopApp app, AppFrames frames, string field, string text)
    {
        frames.Click(Social + field);
        app.Input.TextTyped(text);
        frames.Frame();
        Assert.Equal(text, Find(app, field).GetComponent<InputField>()!.Text);
    }
}
