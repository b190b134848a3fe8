/*
 * Runs sign-up, password and provider sign-in, profile changes and account deletion. The methods
 * follow one pattern: check the input or the caller's token, load the account from AuthStore,
 * build a changed copy of the immutable record, store it, then let SessionIssuer make the tokens.
 * Early lookups only give quick answers; the store's own result from Insert or Update decides
 * whether an e-mail is taken. Password hashing is slow and runs through Task.Run, off the calling
 * flow. The one value shared between calls is the decoy hash.
 */
using Microsoft.Extensions.Logging;

namespace Zanfaro.Server.Auth;

/// <summary>Sign-up, sign-in and the account's own changes; expected failures come back as <see cref="AuthError"/>.</summary>
public sealed class AuthService(
    AuthOptions options,
    AuthStore users,
    RefreshTokenStore refreshTokens,
    SessionIssuer sessions,
    CallerCheck callers,
    IdentityProviderVerifier providers,
    IPasswordHasher hasher,
    SignInThrottle throttle,
    TimeProvider time,
    ILogger<AuthService> logger)
{
    /// <summary>
    /// Computed once, by Warm or by the first sign-in that needs it; with Lazy's default mode,
    /// callers arriving together wait for the same value. It comes from the same hasher as real
    /// hashes, so verifying against it is comparable work.
    /// </summary>
    private readonly Lazy<string> decoyHash = new(() => hasher.Hash(SecretTokens.NewToken()));

    public async Task<AuthResult<TokenGrant>> SignUpAsync(string? email, string? password, CancellationToken cancellationToken)
    {
        var now = NowMs();
        // Only a request with neither field makes an anonymous account; with just one of them
        // given, it goes on to the checks below.
        if (string.IsNullOrEmpty(email) && string.IsNullOrEmpty(password))
        {
            var anonymous = AccountRules.NewUser(null, null, now);
            users.Insert(anonymous);
            logger.LogInformation("Anonymous account {Uid} created", anonymous.Uid);
            return sessions.Grant(anonymous, "anonymous", isNewUser: true);
        }
        var checkedEmail = AccountRules.CheckEmail(email);
        if (!checkedEmail.Ok)
        {
            return checkedEmail.Error;
        }
        var passwordError = AccountRules.CheckPassword(options.MinimumPasswordLength, password);
        if (passwordError is not null)
        {
            return passwordError;
        }
        // Saves the cost of hashing when the address is already known to be taken. It does not
        // reserve the address.
        if (users.FindByEmail(checkedEmail.Value) is not null)
        {
            return AuthErrors.EmailExists;
        }
        var hash = await Task.Run(() => hasher.Hash(password!), cancellationToken);
        var user = AccountRules.NewUser(checkedEmail.Value, hash, now) with { LastLoginAt = now };
        // Another sign-up may have taken the address while the hash was being computed; Insert
        // checks again within its write, so the later one ends here.
        if (!users.Insert(user))
        {
            return AuthErrors.EmailExists;
        }
        logger.LogInformation("Password account {Uid} created", user.Uid);
        return sessions.Grant(user, "password", isNewUser: true);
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
        // Asked before any lookup or hashing, so a locked account or address costs little and is
        // refused even with the right password.
        if (throttle.IsLocked(account, clientAddress))
        {
            logger.LogWarning("Sign-in refused: too many failures for the account or address");
            return AuthErrors.TooManyAttempts;
        }
        var user = users.FindByEmail(account);
        // Without an account or a password the same hash work is done, so the answer's time tells nothing.
        var stored = user?.PasswordHash ?? decoyHash.Value;
        // An overlong password fails without being hashed, which bounds the work a request can
        // cause. The test looks at the input alone, so it says nothing about the account.
        var matches = password.Length <= AccountRules.MaxPasswordLength
            && await Task.Run(() => hasher.Verify(password, stored), cancellationToken);
        // A match against the decoy must not count, so the account has to have a hash of its own.
        // This covers accounts made through a provider or phone.
        var good = matches && user?.PasswordHash is not null;
        if (!good || user is null)
        {
            throttle.RecordFailure(account, clientAddress);
            return AuthErrors.InvalidLoginCredentials;
        }
        throttle.RecordSuccess(account);
        // Reported only after the password matched; anyone else gets the same answer as for a
        // wrong password.
        if (user.Disabled)
        {
            return AuthErrors.UserDisabled;
        }
        var updated = user with { LastLoginAt = NowMs() };
        // The plain password is at hand only during a sign-in, so this is where an outdated hash
        // can be replaced. The password itself is unchanged, so PasswordUpdatedAt stays and no
        // session is revoked.
        if (hasher.NeedsRehash(user.PasswordHash!))
        {
            updated = updated with { PasswordHash = await Task.Run(() => hasher.Hash(password), cancellationToken) };
        }
        users.Update(updated);
        return sessions.Grant(updated, "password");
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
        // A known link decides the account by itself, even if the profile's e-mail has changed or
        // now belongs to another account.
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
            // Read again so that the record includes the link just added.
            user = users.Get(sameEmail.Uid)!;
        }
        // Reached when the link is unknown and the profile has no e-mail or one that no account
        // uses. Insert stores the account and its link in one write.
        if (user is null)
        {
            user = AccountRules.NewUser(profile.Email, null, now) with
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
        // Provider data only fills gaps: an account named "Ann" keeps that name when the profile
        // says "Ann B.", while one without a name takes it. The e-mail is not touched here.
        user = user with
        {
            LastLoginAt = now,
            DisplayName = user.DisplayName ?? profile.DisplayName,
            PhotoUrl = user.PhotoUrl ?? profile.PhotoUrl,
        };
        // Update does not write links; a new one was already stored by AddLink or Insert.
        users.Update(user);
        // AuthResponses.SignInWithIdp reads the profile from the grant, so it has to be attached
        // here.
        return sessions.Grant(user, providerId, isNew) with { Provider = profile };
    }

    /// <summary>
    /// Applies the whole change or none of it: the checks work on a copy, and nothing is stored
    /// before the single Update call. The returned grant is null unless e-mail or password was part
    /// of the change.
    /// </summary>
    public async Task<AuthResult<(UserRecord User, TokenGrant? Grant)>> UpdateAsync(string? idToken, ProfileUpdate change, CancellationToken cancellationToken)
    {
        var caller = callers.CallerWithClaims(idToken);
        if (!caller.Ok)
        {
            return caller.Error;
        }
        var (user, identity) = caller.Value;
        var sensitive = change.Email is not null || change.Password is not null;
        // Changing credentials needs a recent sign-in, so an old token alone is not enough. An
        // anonymous account is exempt and can take an e-mail and password however long ago it was
        // created.
        if (sensitive && !user.IsAnonymous && !callers.RecentSignIn(identity))
        {
            return AuthErrors.CredentialTooOld;
        }
        // Null in the change means "leave as it is", so clearing a field needs its delete flag,
        // which wins over a value sent with it.
        var updated = user with
        {
            DisplayName = change.DeleteDisplayName ? null : change.DisplayName ?? user.DisplayName,
            PhotoUrl = change.DeletePhotoUrl ? null : change.PhotoUrl ?? user.PhotoUrl,
        };
        if (change.Email is not null)
        {
            var checkedEmail = AccountRules.CheckEmail(change.Email);
            if (!checkedEmail.Ok)
            {
                return checkedEmail.Error;
            }
            // Sending the current address again keeps its verified state; only a different one has
            // to be verified anew.
            if (checkedEmail.Value != user.Email)
            {
                updated = updated with { Email = checkedEmail.Value, EmailVerified = false };
            }
        }
        var now = NowMs();
        if (change.Password is not null)
        {
            if (AccountRules.CheckPassword(options.MinimumPasswordLength, change.Password) is { } weak)
            {
                return weak;
            }
            // Looks at the updated copy, so an e-mail sent in the same change is enough. That is
            // why the e-mail is handled before the password.
            if (updated.Email is null)
            {
                return AuthErrors.MissingEmail;
            }
            var hash = await Task.Run(() => hasher.Hash(change.Password), cancellationToken);
            // The revocation is part of the record, so the new hash and the end of older sessions
            // are stored by the same Update.
            updated = (updated with { PasswordHash = hash, PasswordUpdatedAt = now }).WithSessionsRevoked(now);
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
            // Must come before the Grant call below, or the caller's new refresh token would be
            // revoked with the old ones.
            refreshTokens.RevokeAll(user.Uid);
        }
        // An anonymous account that has just set a password continues as "password"; a provider
        // account that changed only its e-mail keeps the provider named in its token.
        var provider = updated.PasswordHash is not null ? "password" : identity.Provider;
        return (updated, sessions.Grant(updated, provider));
    }

    public AuthResult<UserRecord> Lookup(string? idToken) => callers.Caller(idToken);

    public AuthResult<bool> Delete(string? idToken)
    {
        var caller = callers.CallerWithClaims(idToken);
        if (!caller.Ok)
        {
            return caller.Error;
        }
        var (user, identity) = caller.Value;
        if (!user.IsAnonymous && !callers.RecentSignIn(identity))
        {
            return AuthErrors.CredentialTooOld;
        }
        // Links, refresh tokens and the other rows tied to the uid go through the schema's
        // cascades, so they are not deleted one by one.
        users.Delete(user.Uid);
        logger.LogInformation("Account {Uid} deleted", user.Uid);
        return true;
    }

    /// <summary>Computes the decoy hash, so the first unknown e-mail costs no more than later ones.</summary>
    public void Warm() => _ = decoyHash.Value;

    /// <summary>
    /// Account times are in milliseconds, while the auth_time claim that CallerCheck compares is in
    /// seconds.
    /// </summary>
    private long NowMs() => time.GetUtcNow().ToUnixTimeMilliseconds();
}
