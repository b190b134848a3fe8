/*
 * Clicks through the sign-in scene and the gate scene, with a DemoRun driving the frames and a
 * SceneServer answering. A step that needs the server is followed by a wait that keeps stepping
 * frames, while a step decided in the scene itself is asserted straight after the click. Results
 * are read from what the player sees and also from the preferences, the credential store and the
 * log. Every test starts its own server and run, so no account or preference carries over from one
 * to the next.
 */
using Microsoft.Extensions.DependencyInjection;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Demos;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Services.Startup;
using Zanfaro.Game.Tests.Scenes;
using Zanfaro.Server.Auth;

namespace Zanfaro.Game.Tests.Demos;

/// <summary>The sign-in scene and the gate, clicked through against the real server.</summary>
public sealed class AuthControllerSceneTests
{
    /// <summary>
    /// Paths are relative to the demonstration canvas, whose name DemoRun.Find puts in front.
    /// </summary>
    private const string SignIn = "Card/SignInPanel/";
    private const string SignedIn = "Card/SignedInPanel/";

    [Fact]
    public async Task Remember_me_keeps_the_first_change_and_a_remembered_sign_in_comes_back_at_the_next_start()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new DemoRun(server, DemoScenes.AuthController);
        var toggle = run.Find(SignIn + "RememberMe").GetComponent<Toggle>()!;
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Graphic!.Enabled);
        run.Click(SignIn + "RememberMe");
        Assert.Equal(1, run.Prefs.GetInt(DemoKeys.RememberMe));

        var email = $"demo-{Guid.NewGuid():N}@example.com";
        run.Type(SignIn + "Email", email);
        run.Type(SignIn + "Password", "remember-pass");
        run.Type(SignIn + "UserName", "Ada");
        run.Click(SignIn + "SignUp");
        // The Logged preference changes only after the server has answered, so this is the signal
        // to wait for before the profile panel is read.
        run.RunUntil(() => run.Prefs.GetInt(DemoKeys.Logged) == Utils.Email, "the sign-up with its profile name");
        Assert.Equal("Welcome Ada!", run.TextOf(SignedIn + "ProfilePanel/Name"));
        Assert.True(run.Secrets.TryLoad(DemoKeys.Pwd, out var kept) && kept == "remember-pass");
        run.Capture("demo-authcontroller-signedin");

        // a later start: no session yet, the remembered address and password sign in again
        run.World.GetService<DemoSession>()!.Cloud.Auth.SignOut();
        // The kind is set by hand after the sign-out, so the reopened scene finds an e-mail
        // sign-in to repeat, with no session but with the address and password still remembered.
        run.Prefs.SetInt(DemoKeys.Logged, Utils.Email);
        Assert.True(run.World.Scenes.LoadScene(DemoScenes.AuthController));
        run.Host.StepFrame();
        run.WaitForText(SignedIn + "ProfilePanel/Name", "Welcome Ada!");
        // The log entry shows that the name came back through a new sign-in with the remembered
        // address, not from text left over from the first visit.
        Assert.Contains(run.World.Log.Recent, entry => entry.Message.EndsWith($"[SignIn_Click] Attempting to sign in as {email}...", StringComparison.Ordinal));
        Assert.False(run.Shown("Card/Loading/Text"));

        run.Click(SignedIn + "Settings");
        run.Click(SignedIn + "SettingsPanel/LogOutControls/LogOut");
        Assert.True(run.Shown(SignIn + "Email"));
        // Logging out must restore the placeholder name and clear the kind, or the next start
        // would try to sign in again.
        Assert.Equal("User Name", run.TextOf(SignedIn + "ProfilePanel/Name"));
        Assert.Equal(Utils.NONE, run.Prefs.GetInt(DemoKeys.Logged));
    }

    [Fact]
    public async Task A_phone_code_from_the_outbox_signs_in_after_a_wrong_one_is_refused()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new DemoRun(server, DemoScenes.AuthController);
        // The random part always has eight digits, since it starts at 10,000,000 and the upper
        // limit is exclusive. A number of its own lets the outbox be searched by recipient.
        var phone = "+4917" + Random.Shared.Next(10_000_000, 99_999_999);
        run.Type(SignIn + "Phone", phone);
        run.Click(SignIn + "SendCode");
        run.WaitForText("Popup/Card/Title", "Code sent");
        Assert.Contains("outbox", run.TextOf("Popup/Card/Message"));
        Assert.Equal("Resend Verification Code", run.TextOf(SignIn + "SendCode/Face/Label"));
        run.Click("Popup/Card/Ok");
        // The code is the last six characters of the newest message to this number. It is read
        // after the "Code sent" popup, when the message is already in the outbox.
        var code = server.Host.Services.GetRequiredService<Outbox>().List(1000).Last(entry => entry.Recipient == phone).Body[^6..];

        // The wrong code must differ from the real one, so a real "000000" is answered with
        // "111111".
        run.Type(SignIn + "Code", code == "000000" ? "111111" : "000000");
        run.Click(SignIn + "Verify");
        run.WaitForText("Popup/Card/Message", "The code is not right.");
        run.Click("Popup/Card/Ok");
        // One refused attempt must leave the code usable. The account has no display name, so the
        // profile panel shows the phone number instead.
        run.Type(SignIn + "Code", code);
        run.Click(SignIn + "Verify");
        run.WaitForText(SignedIn + "ProfilePanel/Name", phone);
        Assert.Equal(Utils.Phone, run.Prefs.GetInt(DemoKeys.Logged));
        Assert.Contains(run.World.Log.Recent, entry => entry.Message.EndsWith("[VerifyPhoneCode_Click] Phone Sign In successed.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Provider_buttons_take_the_apps_provider_path_and_say_the_sign_in_is_not_set_up()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new DemoRun(server, DemoScenes.AuthController);
        run.Click(SignIn + "Google");
        // There is no wait here: the message has to appear within the one frame that Click steps.
        // The expected text comes from the localization table, so rewording it there doesn't break
        // the test.
        Assert.Equal(LocalizationManager.Instance.Text("providerNotConfigured"), run.TextOf("Popup/Card/Message"));
        Assert.Empty(run.Urls.Opened);
    }

    [Fact]
    public async Task The_gate_opens_the_members_page_only_for_a_signed_in_player_with_a_name()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new DemoRun(server, DemoScenes.AuthStatus);
        run.Click("Card/Enter");
        Assert.Equal("USER NOT SIGNED IN! \nGo to Authentication and Signup / Login", run.TextOf("Card/Error/Text"));

        var auth = run.World.GetService<DemoSession>()!.Cloud.Auth;
        // From no session the player moves to a session without a name, which the gate refuses
        // with a different text.
        run.Wait(() => auth.SignInAnonymouslyAsync());
        run.Click("Card/Enter");
        Assert.Equal("Name or Photo not found! \nGo to Authentication and Update Name and PhotoUrl.", run.TextOf("Card/Error/Text"));

        // The photo stays null and the gate still opens, so the name alone is enough although the
        // refusal mentions both.
        run.Wait(() => auth.UpdateProfileAsync("Ada", null));
        // Waiting for the state line makes sure the scene has taken in the new name before Enter
        // is clicked.
        run.WaitForText("Card/State", "Signed in as Ada");
        run.Click("Card/Enter");
        run.RunUntil(() => run.SceneName == DemoScenes.MembersArea, "the members' page");
        run.Host.StepFrame();
        Assert.Equal("Welcome, Ada!", run.TextOf("Card/Welcome"));
    }
}
