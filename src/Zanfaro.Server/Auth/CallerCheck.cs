/*
 * Verifies an ID token and loads the account it names, so callers get a current record or a ready
 * protocol error. Caller is CallerWithClaims without the claims; the claims are needed for
 * RecentSignIn, which guards sensitive changes.
 */
namespace Zanfaro.Server.Auth;

/// <summary>Turns the ID token of an account request into its account, or the protocol's error for a bad token.</summary>
public sealed class CallerCheck(AuthOptions options, AuthStore users, IdTokenService idTokens, TimeProvider time)
{
    public AuthResult<UserRecord> Caller(string? idToken)
    {
        var caller = CallerWithClaims(idToken);
        return caller.Ok ? caller.Value.User : caller.Error;
    }

    public AuthResult<(UserRecord User, AuthIdentity Identity)> CallerWithClaims(string? idToken)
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
                // A revoked token is answered by the state of its account: gone, disabled, or else
                // expired, so that the client signs in again.
                return users.Get(TokenSubject(idToken) ?? "") switch
                {
                    null => AuthErrors.UserNotFound,
                    { Disabled: true } => AuthErrors.UserDisabled,
                    _ => AuthErrors.TokenExpired,
                };
            case TokenStatus.Invalid:
                return AuthErrors.InvalidIdToken;
        }
        // A valid token can outlive its account, so the account is still looked up.
        var user = users.Get(check.Identity!.Uid);
        if (user is null)
        {
            return AuthErrors.UserNotFound;
        }
        return (user, check.Identity);
    }

    /// <summary>
    /// Only parses the token without checking its signature, so the result may choose an error but
    /// must not identify a caller.
    /// </summary>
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

    /// <summary>Whether the token's sign-in is recent enough for changing credentials or deleting the account.</summary>
    public bool RecentSignIn(AuthIdentity identity)
    {
        // A token without auth_time counts as signed in at 1970 and so as old. With a window of
        // 300 seconds, an age of 300 still passes and 301 does not.
        var authTime = identity.Token["auth_time"]?.GetValue<long>() ?? 0;
        return time.GetUtcNow().ToUnixTimeSeconds() - authTime <= (long)options.RecentSignInWindow.TotalSeconds;
    }
}
