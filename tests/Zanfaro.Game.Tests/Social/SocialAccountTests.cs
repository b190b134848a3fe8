/*
 * Checks the account side of FirebaseController against a running test server: registering,
 * signing in, confirming an address, resetting a password and using a Google credential. A test
 * starts its own OnlineServer, opens a SocialClient on it and uses Call to pass a reply callback
 * to the controller and get back the message it received. Operations without a callback run inside
 * a Focus scope, and RunUntil then waits for their effect in the log, the popups or the current
 * user. The last two tests have no server, so they step a HeadlessHost themselves.
 * WithConfirmation and CodeIn supply the settings and mailed codes.
 */
using Zanfaro.LocalIdentity;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using SocialApp;
using Zanfaro.Cloud.Database;
using Zanfaro.Game.Tests.Services.Online;
using Zanfaro.Server.Auth;

namespace Zanfaro.Game.Tests.Social;

public sealed class SocialAccountTests
{
    /// <summary>
    /// The second attempt uses another password on purpose: the address alone must make it fail,
    /// and the service's code must arrive in ErrorMessage with nothing added around it.
    /// </summary>
    [Fact]
    public void Registration_replies_on_the_main_loop_and_a_used_address_replies_with_the_service_s_message()
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);
        var email = SocialClient.NewEmail();

        var first = client.Call<RegistrationMessage>((c, reply) => c.AddNewUser(email, "social-pass", reply), "the registration");
        Assert.True(first.IsComplete);
        Assert.Matches("^[A-Za-z0-9]{28}$", first.UserID);

        var again = client.Call<RegistrationMessage>((c, reply) => c.AddNewUser(email, "other-pass", reply), "the second registration");
        Assert.False(again.IsComplete);
        Assert.Equal("EMAIL_EXISTS", again.ErrorMessage);
    }

    /// <summary>
    /// Both rows register with "social-pass", so only the password given to the later sign-in
    /// differs. The null error in the first row is itself checked: a successful reply must carry no
    /// message.
    /// </summary>
    [Theory]
    [InlineData("social-pass", true, null)]
    [InlineData("wrong-pass", false, "INVALID_LOGIN_CREDENTIALS")]
    public void Sign_in_replies_with_the_account_or_the_service_s_message(string password, bool succeeds, string? error)
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);
        var email = SocialClient.NewEmail();
        var uid = client.Call<RegistrationMessage>((c, reply) => c.AddNewUser(email, "social-pass", reply), "the registration").UserID;
        // Logging out first and waiting for an empty CurrentUser means the account in the later
        // reply can only come from the sign-in under test.
        using (client.Focus())
        {
            client.Controller.LogOut();
        }
        client.RunUntil(() => client.Cloud.Auth.CurrentUser is null, "the log-out");

        var login = client.Call<LoginMessage>((c, reply) => c.LogIn(email, password, reply, false), "the sign-in");

        Assert.Equal(succeeds, login.IsSuccess);
        Assert.Equal(error, login.ErrorMessage);
        // A refused sign-in must expose neither an id nor a user, so both expectations turn to
        // null together with the flag.
        Assert.Equal(succeeds ? uid : null, login.UserID);
        Assert.Equal(succeeds ? email : null, login.FUser?.Email);
    }

    [Fact]
    public void With_confirmation_on_an_unconfirmed_sign_in_asks_for_it_and_the_code_from_the_mail_lets_it_in()
    {
        // the server also holds social writes back until the address is confirmed
        using var server = OnlineServer.Start(o => o.Social.RequireVerifiedEmail = true);
        // The client setting is separate from the server option above: the server refuses writes,
        // while this one makes the sign-in form ask for confirmation.
        using var client = new SocialClient(server, WithConfirmation());
        var email = SocialClient.NewEmail();
        client.Call<RegistrationMessage>((c, reply) => c.AddNewUser(email, "social-pass", reply), "the registration");
        // right after registration the silent sign-in passes, so the record can be written before confirming
        var silent = client.Call<LoginMessage>((c, reply) => c.LogIn(email, "social-pass", reply, true), "the silent sign-in");
        Assert.True(silent.IsSuccess, silent.ErrorMessage);
        var uid = silent.UserID!;
        Assert.True(client.Call<SetUserDataMessage>((c, reply) => c.SetUserData(new User { UserID = uid, FullName = "Dana Ode" }, reply), "the record").IsSuccess);
        // The user record was accepted just before, yet this path is refused while the address is
        // unconfirmed. The same write is repeated at the end of the test, so confirmation is what
        // makes the difference. GetAwaiter().GetResult() rethrows the DatabaseException itself,
        // where Wait() would wrap it in an AggregateException.
        var held = Assert.Throws<DatabaseException>(() => client.Cloud.Database.GetReference($"DeviceTokens/{uid}/device").SetValueAsync(0).GetAwaiter().GetResult());
        Assert.Equal(DatabaseErrorCode.PermissionDenied, held.Error.Code);
        using (client.Focus())
        {
            client.Controller.SendVerifcationEmail();
        }
        // SendVerifcationEmail is given no callback here, so the log line is the sign that the
        // mail went out. Reading the outbox earlier could find no mail.
        client.RunUntil(() => client.LogLines.Contains("Email sent successfully."), "the confirmation mail");
        var code = CodeIn(server, email, "Verify your e-mail");

        // the login form's sign-in: a popup instead of a reply, and nobody stays signed in
        var replied = false;
        using (client.Focus())
        {
            client.Controller.LogIn(email, "social-pass", _ => replied = true, false);
        }
        client.RunUntil(() => client.Popups.Count > 0, "the confirmation popup");
        // A reply that should not come cannot be waited for. The extra time after the popup gives
        // a late one the chance to arrive and fail the assertions below.
        client.RunFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal([MessageCode.EmailConfirm], client.Popups);
        Assert.False(replied);
        Assert.Null(client.Cloud.Auth.CurrentUser);

        // Nobody is signed in at this point, so the code alone has to identify the account.
        var confirmed = client.Call<AccountCodeMessage>((c, reply) => c.ConfirmEmail(code, reply), "the confirmation");
        Assert.True(confirmed.IsSuccess, confirmed.ErrorMessage);
        var login = client.Call<LoginMessage>((c, reply) => c.LogIn(email, "social-pass", reply, false), "the confirmed sign-in");
        Assert.True(login.IsSuccess, login.ErrorMessage);
        Assert.True(login.FUser!.IsEmailVerified);
        // Still the one popup from the refused attempt: the confirmed sign-in must not add
        // another.
        Assert.Single(client.Popups);
        // Needs no assertion, because a refused write would throw here as it did before the
        // confirmation.
        client.Cloud.Database.GetReference($"DeviceTokens/{uid}/device").SetValueAsync(0).GetAwaiter().GetResult();
    }

    [Fact]
    public void A_forgotten_password_is_reset_by_mail_without_anybody_signed_in()
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);
        var email = SocialClient.NewEmail();
        client.Call<RegistrationMessage>((c, reply) => c.AddNewUser(email, "old-password", reply), "the registration");
        using (client.Focus())
        {
            client.Controller.LogOut();
        }
        client.RunUntil(() => client.Cloud.Auth.CurrentUser is null, "the log-out");

        using (client.Focus())
        {
            // With an address as argument the method sends a password reset; the call without one
            // in the confirmation test sends the confirmation mail.
            client.Controller.SendVerifcationEmail(email);
            // an unknown address gets the same outcome, so the form tells nobody which addresses exist
            client.Controller.SendVerifcationEmail(SocialClient.NewEmail());
        }
        // Both calls log the same line, so the count has to reach two before the outcome for the
        // unknown address is proven equal to that for the known one.
        client.RunUntil(() => client.LogLines.Count(l => l == "Password reset email sent successfully.") == 2, "both reset mails");
        var code = CodeIn(server, email, "Reset your password");

        // The caller hands over only the code and the new password; the address in the reply shows
        // which account the code belonged to.
        var reset = client.Call<AccountCodeMessage>((c, reply) => c.ResetPassword(code, "new-password", reply), "the new password");
        Assert.True(reset.IsSuccess, reset.ErrorMessage);
        Assert.Equal(email, reset.Email);
        Assert.False(client.Call<LoginMessage>((c, reply) => c.LogIn(email, "old-password", reply, false), "the old password").IsSuccess);
        Assert.True(client.Call<LoginMessage>((c, reply) => c.LogIn(email, "new-password", reply, false), "the new password").IsSuccess);
    }

    /// <summary>
    /// The local provider issues the Google id token and the server is told to trust that provider,
    /// so the credential is checked without reaching Google.
    /// </summary>
    [Fact]
    public void A_google_credential_registers_and_signs_in_and_its_name_makes_the_user_record()
    {
        using var providers = new LocalIdentityProvider();
        using var server = OnlineServer.Start(options => options.Trust(providers));
        using var client = new SocialClient(server);
        var idToken = providers.GoogleIdToken("google-user-7", "Carla Mendes", "carla@example.com");

        // The refusal has two parts: the controller's own GoogleFailed text comes first and the
        // service's code follows somewhere after it, unlike the bare code of a password sign-in.
        var refused = client.Call<RegistrationMessage>((c, reply) => c.RegisterWithGoogle("not-a-token", "", reply), "the refused credential");
        Assert.False(refused.IsComplete);
        Assert.StartsWith(AccountOperations.GoogleFailed, refused.ErrorMessage);
        Assert.Contains("INVALID_IDP_RESPONSE", refused.ErrorMessage);

        var created = client.Call<RegistrationMessage>((c, reply) => c.RegisterWithGoogle(idToken, "", reply), "the registration");
        Assert.True(created.IsComplete, created.ErrorMessage);
        var login = client.Call<LoginMessage>((c, reply) => c.LogInGoogle(idToken, "", reply, false), "the sign-in");
        Assert.True(login.IsSuccess, login.ErrorMessage);
        // One token serves both calls, and the sign-in must find the account that the registration
        // made, not create a second.
        Assert.Equal(created.UserID, login.UserID);
        Assert.Equal("google.com", login.FUser!.ProviderId);
        // The test never writes a user record, so this name can only have come from the token. It
        // is read without waiting, which requires the record to be stored by the time the sign-in
        // replies.
        Assert.Equal("Carla Mendes", (string?)server.Read($"Users/{login.UserID}/FullName"));
    }

    [Fact]
    public void A_wrong_code_is_a_failed_reply()
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);

        var confirmed = client.Call<AccountCodeMessage>((c, reply) => c.ConfirmEmail("not-a-code", reply), "the confirmation");

        Assert.False(confirmed.IsSuccess);
        Assert.Equal("INVALID_OOB_CODE", confirmed.ErrorMessage);
    }

    /// <summary>
    /// No cloud service is set on the host and InitFirebase is not called. The operation must still
    /// answer with a failed reply, or a caller waiting on the callback would hang.
    /// </summary>
    [Fact]
    public void Operations_before_the_backend_is_ready_reply_with_a_failure()
    {
        using var host = new Zanfaro.Engine.Hosting.HeadlessHost();
        var controller = new Zanfaro.Engine.Core.SceneObject("SocialBackend").AddComponent<FirebaseController>();
        SetUserDataMessage? reply = null;

        controller.SetUserData(new User { UserID = "u1" }, r => reply = r);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Without a SocialClient the test has to step the frames itself. The time limit turns a
        // missing reply into a failed assertion, not an endless loop.
        while (reply is null && clock.Elapsed < OnlineGame.ServerPatience)
        {
            host.StepFrame();
            Thread.Sleep(2);
        }

        Assert.NotNull(reply);
        Assert.False(reply.IsSuccess);
        Assert.StartsWith(UserRecordOperations.SetFailed, reply.ErrorMessage);
    }

    [Fact]
    public void A_backend_that_does_not_answer_leaves_the_controller_uninitialised()
    {
        using var host = new Zanfaro.Engine.Hosting.HeadlessHost();
        // Points at a loopback port where no server is expected to listen, and is registered in
        // the world before InitFirebase runs.
        using var cloud = new Zanfaro.Cloud.CloudApp(new Zanfaro.Cloud.CloudAppOptions(new Uri("http://127.0.0.1:1"), new Zanfaro.Cloud.InMemoryCredentialPersistence()));
        host.World.SetService(cloud);
        var controller = new Zanfaro.Engine.Core.SceneObject("SocialBackend").AddComponent<FirebaseController>();

        controller.InitFirebase();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // InitFirebase is given no callback, so its failure is recognised by the log line. The
        // loop also ends when the patience runs out, which is why the same condition is asserted
        // again afterwards.
        while (!host.Log.Recent.Any(e => e.Message.StartsWith("The backend is not available", StringComparison.Ordinal)) && clock.Elapsed < OnlineGame.ServerPatience)
        {
            host.StepFrame();
            Thread.Sleep(5);
        }

        Assert.Contains(host.Log.Recent, e => e.Message.StartsWith("The backend is not available", StringComparison.Ordinal));
        Assert.False(controller.IsFirebaseInited());
        Assert.Null(controller.Auth);
    }

    internal static AppSettings WithConfirmation()
    {
        var settings = AppSettings.LoadDefault();
        settings.UseEmailConfirm = true;
        return settings;
    }

    /// <summary>The code of the newest mail with this subject in the server's outbox.</summary>
    internal static string CodeIn(OnlineServer server, string email, string subject)
    {
        // Last throws when no mail matches, so callers first wait until the mail is known to be
        // sent. Matching on the recipient as well as the subject keeps mails to other addresses
        // out.
        var mail = server.Host.Services.GetRequiredService<Outbox>().List(1000).Last(e => e.Recipient == email && e.Subject == subject);
        // The capture stops at the first whitespace: a body with "code: abc123 " yields "abc123".
        // A body without such a text yields an empty string, not an exception.
        return Regex.Match(mail.Body, "code: (\\S+)").Groups[1].Value;
    }
}
