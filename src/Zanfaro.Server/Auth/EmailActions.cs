/*
 * Mails one-time codes for address verification and password reset, and redeems them.
 * SendOobCodeAsync chooses the flow by request type, applies the per-address mail limit and leaves
 * storing and mailing the code to SendCodeAsync. ResetPasswordAsync and ConfirmEmail look a code
 * up in the store, pass the outcome through CodeError and then compare the account's present
 * address with the one the code was sent to. Expiry is written and compared in Unix milliseconds
 * taken from the injected clock.
 */
using Microsoft.Extensions.Logging;

namespace Zanfaro.Server.Auth;

/// <summary>Verification and password-reset mails and the one-time codes they carry.</summary>
public sealed class EmailActions(
    AuthOptions options,
    AuthStore users,
    OobCodeStore oobCodes,
    RefreshTokenStore refreshTokens,
    CallerCheck callers,
    IPasswordHasher hasher,
    IAuthMessageSender sender,
    AttemptStore attempts,
    TimeProvider time,
    ILogger<EmailActions> logger)
{
    // Mails per address are limited like failed sign-ins, so the service cannot be used to flood a mailbox.
    private readonly SignInThrottle mailLimit = new(options.Lockout, attempts, "mail", time);

    /// <summary>
    /// The ID token is read only for VERIFY_EMAIL and the email argument only for PASSWORD_RESET.
    /// On success the result is the address concerned, which for a reset does not mean that a mail
    /// was sent.
    /// </summary>
    public async Task<AuthResult<string>> SendOobCodeAsync(string? requestType, string? idToken, string? email, CancellationToken cancellationToken)
    {
        switch (requestType)
        {
            case "VERIFY_EMAIL":
                var caller = callers.Caller(idToken);
                if (!caller.Ok)
                {
                    return caller.Error;
                }
                if (caller.Value.Email is null)
                {
                    return AuthErrors.MissingEmail;
                }
                if (mailLimit.IsLocked(caller.Value.Email, null))
                {
                    return AuthErrors.TooManyAttempts;
                }
                // Each mail is booked as a failure to use up the limit, and before sending, so a
                // send that throws still counts.
                mailLimit.RecordFailure(caller.Value.Email, null);
                await SendCodeAsync(caller.Value, OobKind.VerifyEmail, "verifyEmail", "Verify your e-mail", options.EmailVerificationCodeLifetime, cancellationToken);
                return caller.Value.Email;
            case "PASSWORD_RESET":
                var checkedEmail = AccountRules.CheckEmail(email);
                if (!checkedEmail.Ok)
                {
                    return checkedEmail.Error;
                }
                // Unknown addresses answer the same, so the call cannot be used to find accounts.
                if (mailLimit.IsLocked(checkedEmail.Value, null))
                {
                    return AuthErrors.TooManyAttempts;
                }
                // Counted before the account lookup, so unknown addresses reach TooManyAttempts
                // just as known ones do.
                mailLimit.RecordFailure(checkedEmail.Value, null);
                if (users.FindByEmail(checkedEmail.Value) is { Disabled: false } user)
                {
                    await SendCodeAsync(user, OobKind.PasswordReset, "resetPassword", "Reset your password", options.PasswordResetCodeLifetime, cancellationToken);
                }
                return checkedEmail.Value;
            default:
                return AuthErrors.MissingRequestType;
        }
    }

    /// <summary>Sets a new password with a reset code; without a new password only checks the code.</summary>
    public async Task<AuthResult<string>> ResetPasswordAsync(string? oobCode, string? newPassword, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(oobCode))
        {
            return AuthErrors.MissingOobCode;
        }
        // Checked before the code is looked up, so a password that is too weak does not use up the
        // code.
        if (newPassword is not null && AccountRules.CheckPassword(options.MinimumPasswordLength, newPassword) is { } weak)
        {
            return weak;
        }
        // Without a new password the code stays unused, so a client can check it first and send it
        // again with the password.
        var check = oobCodes.Check(oobCode, time.GetUtcNow().ToUnixTimeMilliseconds(), consume: newPassword is not null);
        var codeError = CodeError(check, OobKind.PasswordReset);
        if (codeError is not null)
        {
            return codeError;
        }
        var user = users.Get(check.Uid!);
        // A code belongs to the address it was mailed to; once the account's e-mail has changed,
        // older codes no longer work.
        if (user is null || user.Email != check.Email)
        {
            return AuthErrors.InvalidOobCode;
        }
        if (user.Disabled)
        {
            return AuthErrors.UserDisabled;
        }
        if (newPassword is not null)
        {
            var hash = await Task.Run(() => hasher.Hash(newPassword), cancellationToken);
            var now = time.GetUtcNow().ToUnixTimeMilliseconds();
            // Redeeming the mailed code shows control of the mailbox, so the address becomes
            // verified too.
            users.Update((user with { PasswordHash = hash, PasswordUpdatedAt = now, EmailVerified = true }).WithSessionsRevoked(now));
            // Refresh tokens sit in their own store and need revoking in addition to the update of
            // the user record.
            refreshTokens.RevokeAll(user.Uid);
            logger.LogInformation("Password of {Uid} reset", user.Uid);
        }
        return user.Email!;
    }

    /// <summary>Confirms an e-mail address with a verification code.</summary>
    public AuthResult<UserRecord> ConfirmEmail(string oobCode)
    {
        // The code is used up here, so confirming twice with the same code answers InvalidOobCode
        // the second time.
        var check = oobCodes.Check(oobCode, time.GetUtcNow().ToUnixTimeMilliseconds(), consume: true);
        var codeError = CodeError(check, OobKind.VerifyEmail);
        if (codeError is not null)
        {
            return codeError;
        }
        var user = users.Get(check.Uid!);
        if (user is null || user.Email != check.Email)
        {
            return AuthErrors.InvalidOobCode;
        }
        user = user with { EmailVerified = true };
        users.Update(user);
        return user;
    }

    /// <summary>Changes the caller's profile; the grant carries new tokens when e-mail or password changed.</summary>

    private async Task SendCodeAsync(UserRecord user, OobKind kind, string mode, string subject, TimeSpan lifetime, CancellationToken cancellationToken)
    {
        var code = SecretTokens.NewToken();
        // Stored before the mail goes out, so the code is known by the time it arrives. A lifetime
        // of one hour adds 3,600,000 to the current milliseconds.
        oobCodes.Add(code, user.Uid, kind, user.Email!, time.GetUtcNow().ToUnixTimeMilliseconds() + (long)lifetime.TotalMilliseconds);
        var body = options.ActionUrl is null
            ? $"Your code: {code}"
            : $"Open {options.ActionUrl}?mode={mode}&oobCode={Uri.EscapeDataString(code)}\n\nor use the code: {code}";
        await sender.SendMailAsync(user.Email!, subject, body, cancellationToken);
        logger.LogInformation("{Kind} mail sent for {Uid}", kind, user.Uid);
    }

    /// <summary>
    /// A valid code of the other kind is answered as invalid, so a verification code cannot reset a
    /// password. Null means the check was valid, and then Uid is set, which the callers' check.Uid!
    /// relies on.
    /// </summary>
    private static AuthError? CodeError(OobCheck check, OobKind expected) => check.Status switch
    {
        OobStatus.Invalid => AuthErrors.InvalidOobCode,
        OobStatus.Expired => AuthErrors.ExpiredOobCode,
        _ when check.Kind != expected => AuthErrors.InvalidOobCode,
        _ => null,
    };
}
