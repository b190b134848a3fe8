/*
 * Creates accounts, signs users in and out, and handles address confirmation and password resets
 * through the auth service. Registration and the two code methods go through Replies.Run, giving
 * it a reply record to fill and a handler that turns an exception into the reply's ErrorMessage.
 * LogIn and LogInGoogle differ only in the auth call they pass to SignIn, which starts its own
 * task because one of its outcomes is a popup instead of a reply. RequireAuth is called inside the
 * delegates, so a backend that is not ready ends as a reported or logged failure.
 */
using Zanfaro.Cloud.Auth;

namespace SocialApp;

/// <summary>Accounts: creating one, signing in and out, confirmation and password-reset mails.</summary>
internal sealed class AccountOperations(FirebaseController owner, UserRecordOperations records)
{
    public const string RegistrationCanceled = "Registration was canceled..";
    public const string GoogleCanceled = "CreateUserGoogle was canceled";
    /// <summary>
    /// A prefix: the exception's message is appended to it, hence the space at the end.
    /// </summary>
    public const string GoogleFailed = "CreateUserGoogle encountered an error: ";
    /// <summary>
    /// Also the reply to a canceled Google log-in, since both kinds of log-in end in SignIn.
    /// </summary>
    public const string SignInCanceled = "SignInWithEmailAndPasswordAsync was canceled.";

    private ReplyRunner Replies => owner.Replies;

    public void AddNewUser(string email, string password, Action<RegistrationMessage>? callback) =>
        Replies.Run(new RegistrationMessage(), callback, async reply =>
        {
            var user = await owner.RequireAuth().CreateUserWithEmailAndPasswordAsync(email, password).ConfigureAwait(false);
            reply.UserID = user.UserId;
            // Set last, so a reply is complete only when the service has returned a user and
            // UserID is filled.
            reply.IsComplete = true;
        }, (reply, e) => reply.ErrorMessage = ReplyRunner.IsCancel(e) ? RegistrationCanceled : e.Message);

    /// <summary>
    /// Makes the same credential call as LogInGoogle but bypasses SignIn: there is no check for a
    /// confirmed address and no EnsureOwnRecordAsync, and the reply is a RegistrationMessage.
    /// </summary>
    public void RegisterWithGoogle(string googleIdToken, string googleAccessToken, Action<RegistrationMessage>? callback) =>
        Replies.Run(new RegistrationMessage(), callback, async reply =>
        {
            var user = await owner.RequireAuth().SignInWithCredentialAsync(AuthCredential.Google(googleIdToken, googleAccessToken)).ConfigureAwait(false);
            reply.UserID = user.UserId;
            reply.IsComplete = true;
        }, (reply, e) => reply.ErrorMessage = ReplyRunner.IsCancel(e) ? GoogleCanceled : GoogleFailed + e.Message);

    public void LogIn(string login, string password, Action<LoginMessage>? callback, bool silentMode) =>
        SignIn(auth => auth.SignInWithEmailAndPasswordAsync(login, password), callback, silentMode);

    public void LogInGoogle(string googleIdToken, string googleAccessToken, Action<LoginMessage>? callback, bool silentMode) =>
        SignIn(auth => auth.SignInWithCredentialAsync(AuthCredential.Google(googleIdToken, googleAccessToken)), callback, silentMode);

    /// <summary>Signs out once a token removal that is still on its way has been sent with this session.</summary>
    public void LogOut(Task pendingTokenRemoval)
    {
        var auth = owner.Auth;
        if (auth is null)
        {
            return;
        }
        // Completed also covers a failed or canceled removal, and the initial state when none was
        // ever started; the sign-out then happens before LogOut returns.
        if (pendingTokenRemoval.IsCompleted)
        {
            auth.SignOut();
            return;
        }
        // The continuation runs whether the removal succeeds, fails or outlasts the 10 seconds, so
        // a stuck removal delays the sign-out but does not prevent it. LogOut has already returned
        // by then, and the session stays open in the meantime.
        _ = pendingTokenRemoval.WaitAsync(TimeSpan.FromSeconds(10)).ContinueWith(_ => auth.SignOut(), TaskScheduler.Default);
    }

    public void SendVerifcationEmail() =>
        _ = Replies.Run(async () =>
        {
            // Caught here rather than left to Replies.Run, so that cancellation and failure each
            // get their own log line; no callback is passed that could learn of them.
            try
            {
                await owner.RequireAuth().SendEmailVerificationAsync().ConfigureAwait(false);
                Replies.Log.Info("Email sent successfully.");
            }
            catch (OperationCanceledException)
            {
                Replies.Log.Error("SendEmailVerificationAsync was canceled.");
            }
            catch (Exception e)
            {
                Replies.Log.Error("SendEmailVerificationAsync encountered an error: " + e.Message);
            }
        }, null, "The verification mail");

    /// <summary>The password-reset mail: sent whether or not anybody is signed in (it is needed when the password is lost).</summary>
    public void SendVerifcationEmail(string email) =>
        _ = Replies.Run(async () =>
        {
            try
            {
                await owner.RequireAuth().SendPasswordResetEmailAsync(email).ConfigureAwait(false);
                Replies.Log.Info("Password reset email sent successfully.");
            }
            catch (OperationCanceledException)
            {
                Replies.Log.Error("SendPasswordResetEmailAsync was canceled.");
            }
            catch (Exception e)
            {
                Replies.Log.Error("SendPasswordResetEmailAsync encountered an error: " + e.Message);
            }
        }, null, "The password-reset mail");

    public void ConfirmEmail(string code, Action<AccountCodeMessage>? callback) =>
        Replies.Run(new AccountCodeMessage(), callback, async reply =>
        {
            // Trim drops blanks or line ends picked up when the code is copied: " abc " is sent as
            // "abc".
            await owner.RequireAuth().ApplyActionCodeAsync(code.Trim()).ConfigureAwait(false);
            reply.IsSuccess = true;
        }, (reply, e) => reply.ErrorMessage = e.Message);

    public void ResetPassword(string code, string newPassword, Action<AccountCodeMessage>? callback) =>
        Replies.Run(new AccountCodeMessage(), callback, async reply =>
        {
            // Only the code is trimmed; the password is passed on exactly as given. The service's
            // answer fills Email.
            reply.Email = await owner.RequireAuth().ConfirmPasswordResetAsync(code.Trim(), newPassword).ConfigureAwait(false);
            reply.IsSuccess = true;
        }, (reply, e) => reply.ErrorMessage = e.Message);

    /// <summary>
    /// Runs the given auth call on a worker and ends in one of three ways: a failure reply, the
    /// confirmation popup without a reply, or a success reply once the user's own record has been
    /// ensured.
    /// </summary>
    private void SignIn(Func<CloudAuth, Task<CloudUser>> signIn, Action<LoginMessage>? callback, bool silentMode)
    {
        var reply = new LoginMessage();
        // With UseEmailConfirm on and silentMode true this is false, so an unconfirmed address
        // keeps its session and goes on to a success reply.
        var needsConfirm = owner.Config.UseEmailConfirm && !silentMode;
        var replies = Replies;
        _ = Task.Run(async () =>
        {
            CloudUser user;
            try
            {
                user = await signIn(owner.RequireAuth()).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                reply.ErrorMessage = ReplyRunner.IsCancel(e) ? SignInCanceled : e.Message;
                // Only auth exceptions carry a code; for others ErrorCode is empty and
                // ErrorMessage is all the caller gets.
                reply.ErrorCode = e is CloudAuthException auth ? auth.Code : "";
                if (callback is not null)
                {
                    replies.Post(() => callback(reply));
                }
                return;
            }
            if (needsConfirm && !user.IsEmailVerified)
            {
                // an unconfirmed address gets no session: out at once, then the popup instead of a reply
                owner.Auth?.SignOut();
                replies.Post(() => owner.RaisePopup(MessageCode.EmailConfirm));
                return;
            }
            // Comes after the confirmation check, so it is skipped for an address that was just
            // signed out, and before the reply, so the callback runs only once this step is done.
            await records.EnsureOwnRecordAsync(user).ConfigureAwait(false);
            replies.Post(() =>
            {
                reply.IsSuccess = true;
                reply.UserID = user.UserId;
                reply.FUser = user;
                callback?.Invoke(reply);
            });
        });
    }
}
