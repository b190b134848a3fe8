using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Zanfaro.Server.Auth;

/// <summary>The account operations of the auth protocol; expected failures come back as <see cref="AuthError"/>.</summary>
public sealed class AuthService(
    AuthOptions options,
    AuthStore users,
    RefreshTokenStore refreshTokens,
    OobCodeStore oobCodes,
    PhoneSessionStore phoneSessions,
    IdTokenService idTokens,
    IdentityProviderVerifier providers,
    IAuthMessageSender sender,
    SignInThrottle throttle,
    TimeProvider time,
    ILogger<AuthService> logger)
{
    private const int MaxPasswordLength = 4096;
    private readonly PasswordHasher hasher = new(options.PasswordHashIterations);

    public async Task<AuthResult<TokenGrant>> SignUpAsync(string? email, string? password, CancellationToken cancellationToken)
    {
        var now = NowMs();
        if (string.IsNullOrEmpty(email) && string.IsNullOrEmpty(password))
        {
            var anonymous = NewUser(null, null, now);
            users.Insert(anonymous);
            logger.LogInformation("Anonymous account {Uid} created", anonymous.Uid);
            return Grant(anonymous, "anonymous", isNewUser: true);
        }
        var checkedEmail = CheckEmail(email);
        if (!checkedEmail.Ok)
        {
            return checkedEmail.Error;
        }
        var passwordError = CheckPassword(password);
        if (passwordError is not null)
        {
            return passwordError;
        }
        if (users.FindByEmail(checkedEmail.Value) is not null)
        {
            return AuthErrors.EmailExists;
        }
        var hash = await Task.Run(() => hasher.Hash(password!), cancellationToken);
        var user = NewUser(checkedEmail.Value, hash, now) with { LastLoginAt = now };
        if (!users.Insert(user))
        {
            return AuthErrors.EmailExists;
        }
        logger.LogInformation("Password account {Uid} created", user.Uid);
        return Grant(user, "password", isNewUser: true);
    }

    public async Task<AuthResult<TokenGrant>> SignInWithPasswordAsync(string? email, string? password, string? clientAddress, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(email))
        {
            return AuthErrors.MissingEmail;
        }
        if (string.IsNullOrEmpty(password))
        {
            return AuthErrors.MissingPassword;
        }
        var account = email.Trim().ToLowerInvariant();
        if (throttle.IsLocked(account, clientAddress))
        {
            logger.LogWarning("Sign-in refused: too many failures for the account or address");
            return AuthErrors.TooManyAttempts;
        }
        var user = users.FindByEmail(account);
        var good = user?.PasswordHash is not null && password.Length <= MaxPasswordLength
            && await Task.Run(() => hasher.Verify(password, user.PasswordHash), cancellationToken);
        if (!good || user is null)
        {
            throttle.RecordFailure(account, clientAddress);
            return AuthErrors.InvalidLoginCredentials;
        }
        throttle.RecordSuccess(account);
        if (user.Disabled)
        {
            return AuthErrors.UserDisabled;
        }
        var updated = user with { LastLoginAt = NowMs() };
        if (hasher.NeedsRehash(user.PasswordHash!))
        {
            updated = updated with { PasswordHash = await Task.Run(() => hasher.Hash(password), cancellationToken) };
        }
        users.Update(updated);
        return Grant(updated, "password");
    }

    public async Task<AuthResult<TokenGrant>> SignInWithIdpAsync(string providerId, string? idToken, string? accessToken, string? nonce, CancellationToken cancellationToken)
    {
        var verified = await providers.VerifyAsync(providerId, idToken, accessToken, nonce, cancellationToken);
        if (!verified.Ok)
        {
            logger.LogInformation("Provider sign-in with {Provider} refused: {Reason}", providerId, verified.Error.Detail);
            return verified.Error;
        }
        var profile = verified.Value;
        var link = new ProviderLink(providerId, profile.FederatedId, profile.Email, profile.DisplayName, profile.PhotoUrl);
        var now = NowMs();
        var user = users.FindByProvider(providerId, profile.FederatedId);
        var isNew = false;
        if (user is null && profile.Email is not null && users.FindByEmail(profile.Email) is { } sameEmail)
        {
            // An address the provider vouches for joins the existing account; otherwise it stays separate.
            if (!profile.EmailVerified)
            {
                return AuthErrors.EmailExists;
            }
            users.AddLink(sameEmail.Uid, link);
            user = users.Get(sameEmail.Uid)!;
        }
        if (user is null)
        {
            user = NewUser(profile.Email, null, now) with
            {
                EmailVerified = profile.EmailVerified,
                DisplayName = profile.DisplayName,
                PhotoUrl = profile.PhotoUrl,
                Providers = [link],
            };
            if (!users.Insert(user))
            {
                return AuthErrors.EmailExists;
            }
            isNew = true;
            logger.LogInformation("Account {Uid} created through {Provider}", user.Uid, providerId);
        }
        if (user.Disabled)
        {
            return AuthErrors.UserDisabled;
        }
        user = user with
        {
            LastLoginAt = now,
            DisplayName = user.DisplayName ?? profile.DisplayName,
            PhotoUrl = user.PhotoUrl ?? profile.PhotoUrl,
        };
        users.Update(user);
        return Grant(user, providerId, isNew) with { Provider = profile };
    }

    public async Task<AuthResult<string>> SendOobCodeAsync(string? requestType, string? idToken, string? email, CancellationToken cancellationToken)
    {
        switch (requestType)
        {
            case "VERIFY_EMAIL":
                var caller = Caller(idToken);
                if (!caller.Ok)
                {
                    return caller.Error;
                }
                if (caller.Value.Email is null)
                {
                    return AuthErrors.MissingEmail;
                }
                await SendCodeAsync(caller.Value, OobKind.VerifyEmail, "verifyEmail", "Verify your e-mail", options.EmailVerificationCodeLifetime, cancellationToken);
                return caller.Value.Email;
            case "PASSWORD_RESET":
                var checkedEmail = CheckEmail(email);
                if (!checkedEmail.Ok)
                {
                    return checkedEmail.Error;
                }
                // Unknown addresses answer the same, so the call cannot be used to find accounts.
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
        if (newPassword is not null && CheckPassword(newPassword) is { } weak)
        {
            return weak;
        }
        var check = oobCodes.Check(oobCode, NowMs(), consume: newPassword is not null);
        var codeError = CodeError(check, OobKind.PasswordReset);
        if (codeError is not null)
        {
            return codeError;
        }
        var user = users.Get(check.Uid!);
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
            var now = NowMs();
            users.Update(user with { PasswordHash = hash, PasswordUpdatedAt = now, TokensValidAfter = now / 1000, EmailVerified = true });
            refreshTokens.RevokeAll(user.Uid);
            logger.LogInformation("Password of {Uid} reset", user.Uid);
        }
        return user.Email!;
    }

    /// <summary>Confirms an e-mail address with a verification code.</summary>
    public AuthResult<UserRecord> ConfirmEmail(string oobCode)
    {
        var check = oobCodes.Check(oobCode, NowMs(), consume: true);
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
    public async Task<AuthResult<(UserRecord User, TokenGrant? Grant)>> UpdateAsync(string? idToken, ProfileUpdate change, CancellationToken cancellationToken)
    {
        var caller = CallerWithClaims(idToken);
        if (!caller.Ok)
        {
            return caller.Error;
        }
        var (user, identity) = caller.Value;
        var sensitive = change.Email is not null || change.Password is not null;
        if (sensitive && !user.IsAnonymous && !RecentSignIn(identity))
        {
            return AuthErrors.CredentialTooOld;
        }
        var updated = user with
        {
            DisplayName = change.DeleteDisplayName ? null : change.DisplayName ?? user.DisplayName,
            PhotoUrl = change.DeletePhotoUrl ? null : change.PhotoUrl ?? user.PhotoUrl,
        };
        if (change.Email is not null)
        {
            var checkedEmail = CheckEmail(change.Email);
            if (!checkedEmail.Ok)
            {
                return checkedEmail.Error;
            }
            if (checkedEmail.Value != user.Email)
            {
                updated = updated with { Email = checkedEmail.Value, EmailVerified = false };
            }
        }
        var now = NowMs();
        if (change.Password is not null)
        {
            if (CheckPassword(change.Password) is { } weak)
            {
                return weak;
            }
            if (updated.Email is null)
            {
                return AuthErrors.MissingEmail;
            }
            var hash = await Task.Run(() => hasher.Hash(change.Password), cancellationToken);
            updated = updated with { PasswordHash = hash, PasswordUpdatedAt = now, TokensValidAfter = now / 1000 };
        }
        if (!users.Update(updated))
        {
            return AuthErrors.EmailExists;
        }
        if (!sensitive)
        {
            return (updated, null);
        }
        if (change.Password is not null)
        {
            refreshTokens.RevokeAll(user.Uid);
        }
        var provider = updated.PasswordHash is not null ? "password" : identity.Provider;
        return (updated, Grant(updated, provider));
    }

    public AuthResult<UserRecord> Lookup(string? idToken) => Caller(idToken);

    public AuthResult<bool> Delete(string? idToken)
    {
        var caller = CallerWithClaims(idToken);
        if (!caller.Ok)
        {
            return caller.Error;
        }
        var (user, identity) = caller.Value;
        if (!user.IsAnonymous && !RecentSignIn(identity))
        {
            return AuthErrors.CredentialTooOld;
        }
        users.Delete(user.Uid);
        logger.LogInformation("Account {Uid} deleted", user.Uid);
        return true;
    }

    public async Task<AuthResult<string>> SendVerificationCodeAsync(string? phoneNumber, CancellationToken cancellationToken)
    {
        if (phoneNumber is null || !PhonePattern.IsMatch(phoneNumber))
        {
            return AuthErrors.InvalidPhoneNumber;
        }
        var sessionInfo = SecretTokens.NewToken();
        var code = SecretTokens.NewDigits(6);
        phoneSessions.Add(sessionInfo, phoneNumber, code, NowMs() + (long)options.PhoneCodeLifetime.TotalMilliseconds);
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
        var (status, phone) = phoneSessions.Check(sessionInfo, code, NowMs());
        if (status == PhoneCodeStatus.SessionExpired)
        {
            return AuthErrors.SessionExpired;
        }
        if (status == PhoneCodeStatus.InvalidCode)
        {
            return AuthErrors.InvalidCode;
        }
        var now = NowMs();
        var user = users.FindByPhone(phone!);
        var isNew = user is null;
        if (user is null)
        {
            user = NewUser(null, null, now) with { PhoneNumber = phone };
            users.Insert(user);
        }
        if (user.Disabled)
        {
            return AuthErrors.UserDisabled;
        }
        user = user with { LastLoginAt = now };
        users.Update(user);
        return Grant(user, "phone", isNew);
    }

    public AuthResult<TokenGrant> Refresh(string? grantType, string? refreshToken)
    {
        if (grantType != "refresh_token")
        {
            return AuthErrors.InvalidGrantType;
        }
        if (string.IsNullOrEmpty(refreshToken))
        {
            return AuthErrors.MissingRefreshToken;
        }
        var successor = SecretTokens.NewToken();
        var now = NowMs();
        var rotation = refreshTokens.Rotate(refreshToken, successor, now, now + (long)options.RefreshTokenLifetime.TotalMilliseconds);
        switch (rotation.Status)
        {
            case RefreshStatus.Unknown:
                return AuthErrors.InvalidRefreshToken;
            case RefreshStatus.Reused:
                logger.LogWarning("A rotated refresh token of {Uid} was presented again; its sessions are revoked", rotation.Uid);
                return AuthErrors.InvalidRefreshToken;
            case RefreshStatus.Expired:
                return AuthErrors.TokenExpired;
        }
        var user = users.Get(rotation.Uid!);
        if (user is null)
        {
            return AuthErrors.UserNotFound;
        }
        if (user.Disabled)
        {
            return AuthErrors.UserDisabled;
        }
        var provider = user.PasswordHash is not null ? "password" : user.Providers.FirstOrDefault()?.ProviderId ?? (user.PhoneNumber is not null ? "phone" : "anonymous");
        var (idToken, expiresIn) = idTokens.Issue(user, provider, user.LastLoginAt is { } last ? last / 1000 : now / 1000);
        return new TokenGrant(user, idToken, successor, expiresIn);
    }

    private AuthResult<UserRecord> Caller(string? idToken)
    {
        var caller = CallerWithClaims(idToken);
        return caller.Ok ? caller.Value.User : caller.Error;
    }

    private AuthResult<(UserRecord User, AuthIdentity Identity)> CallerWithClaims(string? idToken)
    {
        if (string.IsNullOrEmpty(idToken))
        {
            return AuthErrors.InvalidIdToken;
        }
        var check = idTokens.Verify(idToken);
        switch (check.Status)
        {
            case TokenStatus.Expired:
                return AuthErrors.TokenExpired;
            case TokenStatus.Revoked:
                return users.Get(TokenSubject(idToken) ?? "") switch
                {
                    null => AuthErrors.UserNotFound,
                    { Disabled: true } => AuthErrors.UserDisabled,
                    _ => AuthErrors.TokenExpired,
                };
            case TokenStatus.Invalid:
                return AuthErrors.InvalidIdToken;
        }
        var user = users.Get(check.Identity!.Uid);
        if (user is null)
        {
            return AuthErrors.UserNotFound;
        }
        return (user, check.Identity);
    }

    private static string? TokenSubject(string idToken)
    {
        try
        {
            return new Microsoft.IdentityModel.JsonWebTokens.JsonWebToken(idToken).Subject;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private bool RecentSignIn(AuthIdentity identity)
    {
        var authTime = identity.Token["auth_time"]?.GetValue<long>() ?? 0;
        return time.GetUtcNow().ToUnixTimeSeconds() - authTime <= (long)options.RecentSignInWindow.TotalSeconds;
    }

    private async Task SendCodeAsync(UserRecord user, OobKind kind, string mode, string subject, TimeSpan lifetime, CancellationToken cancellationToken)
    {
        var code = SecretTokens.NewToken();
        oobCodes.Add(code, user.Uid, kind, user.Email!, NowMs() + (long)lifetime.TotalMilliseconds);
        var body = options.ActionUrl is null
            ? $"Your code: {code}"
            : $"Open {options.ActionUrl}?mode={mode}&oobCode={Uri.EscapeDataString(code)}\n\nor use the code: {code}";
        await sender.SendMailAsync(user.Email!, subject, body, cancellationToken);
        logger.LogInformation("{Kind} mail sent for {Uid}", kind, user.Uid);
    }

    private static AuthError? CodeError(OobCheck check, OobKind expected) => check.Status switch
    {
        OobStatus.Invalid => AuthErrors.InvalidOobCode,
        OobStatus.Expired => AuthErrors.ExpiredOobCode,
        _ when check.Kind != expected => AuthErrors.InvalidOobCode,
        _ => null,
    };

    private TokenGrant Grant(UserRecord user, string provider, bool isNewUser = false)
    {
        var now = NowMs();
        var (idToken, expiresIn) = idTokens.Issue(user, provider, now / 1000);
        var refreshToken = SecretTokens.NewToken();
        refreshTokens.Issue(refreshToken, user.Uid, null, now + (long)options.RefreshTokenLifetime.TotalMilliseconds);
        return new TokenGrant(user, idToken, refreshToken, expiresIn, isNewUser);
    }

    private static UserRecord NewUser(string? email, string? passwordHash, long now) =>
        new(NewUid(), email, false, passwordHash, null, null, null, false, now, now, passwordHash is null ? null : now, 0, []);

    /// <summary>28 characters of letters and digits, like the hosted service's user ids.</summary>
    private static string NewUid()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var chars = new char[28];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = alphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(alphabet.Length)];
        }
        return new string(chars);
    }

    private static AuthResult<string> CheckEmail(string? email)
    {
        if (string.IsNullOrWhiteSpace(email))
        {
            return AuthErrors.MissingEmail;
        }
        var normal = email.Trim().ToLowerInvariant();
        return normal.Length <= 254 && EmailPattern.IsMatch(normal) ? normal : AuthErrors.InvalidEmail;
    }

    private AuthError? CheckPassword(string? password)
    {
        if (string.IsNullOrEmpty(password))
        {
            return AuthErrors.MissingPassword;
        }
        return password.Length < options.MinimumPasswordLength || password.Length > MaxPasswordLength
            ? AuthErrors.WeakPassword(options.MinimumPasswordLength)
            : null;
    }

    private long NowMs() => time.GetUtcNow().ToUnixTimeMilliseconds();

    private static readonly Regex EmailPattern = new(@"^[^@\s]+@[^@\s.]+(\.[^@\s.]+)+$", RegexOptions.CultureInvariant);

    private static readonly Regex PhonePattern = new(@"^\+[1-9][0-9]{6,14}$", RegexOptions.CultureInvariant);
}
