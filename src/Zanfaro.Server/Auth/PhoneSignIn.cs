/*
 * Signs a user in by phone in two calls. SendVerificationCodeAsync stores a random session token
 * with a six-digit code and an expiry, texts the code and returns the token. SignInWithPhoneNumber
 * takes both back, lets phoneSessions check them, and finds or creates the account before
 * sessions.Grant makes the tokens. The phone number comes from the stored session, so the second
 * call doesn't ask for it.
 */
namespace Zanfaro.Server.Auth;

/// <summary>Sign-in with a code sent to a phone number.</summary>
public sealed class PhoneSignIn(AuthOptions options, AuthStore users, PhoneSessionStore phoneSessions, SessionIssuer sessions, IAuthMessageSender sender, AttemptStore attempts, TimeProvider time)
{
    // Codes sent per number are limited like failed sign-ins: no flood of texts, no endless fresh guesses.
    private readonly SignInThrottle codeLimit = new(options.Lockout, attempts, "phone-code", time);

    public async Task<AuthResult<string>> SendVerificationCodeAsync(string? phoneNumber, CancellationToken cancellationToken)
    {
        if (!AccountRules.IsPhoneNumber(phoneNumber))
        {
            return AuthErrors.InvalidPhoneNumber;
        }
        if (codeLimit.IsLocked(phoneNumber, null))
        {
            return AuthErrors.TooManyAttempts;
        }
        // Counted before the text goes out, so a send that fails also uses up an attempt. A
        // correct code does not clear the count here; it only ages out of the window.
        codeLimit.RecordFailure(phoneNumber, null);
        var sessionInfo = SecretTokens.NewToken();
        var code = SecretTokens.NewDigits(6);
        phoneSessions.Add(sessionInfo, phoneNumber, code, time.GetUtcNow().ToUnixTimeMilliseconds() + (long)options.PhoneCodeLifetime.TotalMilliseconds);
        await sender.SendSmsAsync(phoneNumber, $"Your Zanfaro code is {code}", cancellationToken);
        return sessionInfo;
    }

    public AuthResult<TokenGrant> SignInWithPhoneNumber(string? sessionInfo, string? code)
    {
        if (string.IsNullOrEmpty(sessionInfo))
        {
            return AuthErrors.MissingSessionInfo;
        }
        if (string.IsNullOrEmpty(code))
        {
            return AuthErrors.MissingCode;
        }
        var (status, phone) = phoneSessions.Check(sessionInfo, code, time.GetUtcNow().ToUnixTimeMilliseconds());
        if (status == PhoneCodeStatus.SessionExpired)
        {
            return AuthErrors.SessionExpired;
        }
        if (status == PhoneCodeStatus.InvalidCode)
        {
            return AuthErrors.InvalidCode;
        }
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var user = users.FindByPhone(phone!);
        // Must be read before the insert below, which makes user non-null.
        var isNew = user is null;
        if (user is null)
        {
            user = AccountRules.NewUser(null, null, now) with { PhoneNumber = phone };
            users.Insert(user);
        }
        if (user.Disabled)
        {
            return AuthErrors.UserDisabled;
        }
        // SessionIssuer.Refresh later reads LastLoginAt as the time of the sign-in, so it is set
        // before the grant.
        user = user with { LastLoginAt = now };
        users.Update(user);
        return sessions.Grant(user, "phone", isNew);
    }
}
