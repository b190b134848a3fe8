/*
 * Makes the token pair that a client holds while signed in. Grant serves a completed sign-in: it
 * issues an ID token and stores a refresh token in a new family. Refresh trades a refresh token
 * for a successor through RefreshTokenStore.Rotate, then loads the account and issues a new ID
 * token. Both return the refresh token in plain form, which can't be recovered later because the
 * store keeps only its hash.
 */
using Microsoft.Extensions.Logging;

namespace Zanfaro.Server.Auth;

/// <summary>Starts sessions (an ID token and a new refresh token) and continues them by rotating refresh tokens.</summary>
public sealed class SessionIssuer(AuthOptions options, AuthStore users, RefreshTokenStore refreshTokens, IdTokenService idTokens, TimeProvider time, ILogger<SessionIssuer> logger)
{
    public TokenGrant Grant(UserRecord user, string provider, bool isNewUser = false)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var (idToken, expiresIn) = idTokens.Issue(user, provider, now / 1000);
        var refreshToken = SecretTokens.NewToken();
        refreshTokens.Issue(refreshToken, user.Uid, null, now + (long)options.RefreshTokenLifetime.TotalMilliseconds);
        return new TokenGrant(user, idToken, refreshToken, expiresIn, isNewUser);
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
        // Made up front because Rotate retires the old token and stores this one in the same
        // write.
        var successor = SecretTokens.NewToken();
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var rotation = refreshTokens.Rotate(refreshToken, successor, now, now + (long)options.RefreshTokenLifetime.TotalMilliseconds);
        switch (rotation.Status)
        {
            case RefreshStatus.Unknown:
                return AuthErrors.InvalidRefreshToken;
            case RefreshStatus.Reused:
                logger.LogWarning("A rotated refresh token of {Uid} was presented again; its sessions are revoked", rotation.Uid);
                // The caller gets the same answer as for an unknown token; only the log tells
                // reuse apart.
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
        // Rotation returns no provider, so it is worked out from the account: password first, then
        // the first linked provider, then phone, then anonymous.
        var provider = user.PasswordHash is not null ? "password" : user.Providers.FirstOrDefault()?.ProviderId ?? (user.PhoneNumber is not null ? "phone" : "anonymous");
        // Passes the last sign-in in seconds, where Grant passes the current time; 1700000000000
        // ms becomes 1700000000.
        var (idToken, expiresIn) = idTokens.Issue(user, provider, user.LastLoginAt is { } last ? last / 1000 : now / 1000);
        return new TokenGrant(user, idToken, successor, expiresIn);
    }
}
